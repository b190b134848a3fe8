/*
 * FileAnalyticsSink logs these names as text, so renaming changes its output.
 */
namespace Zanfaro.Game.Services.Advertising;

public enum AnalyticsAdAction
{
    Clicked,
    Show,
    FailedShow,
    RewardReceived,
    Request,
    Loaded,
}
