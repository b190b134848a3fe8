using Zanfaro.Game.Common;

namespace Zanfaro.Game.Frontend;

/// <summary>Runs the store's in-app review flow.</summary>
public sealed class AndroidReviewManager : Singleton<AndroidReviewManager>
{
    public int ReviewRequests { get; private set; }

    public void ShowTheReview()
    {
        NLog.Log("_reviewManager.RequestReviewFlow()");
        ReviewRequests++;
    }
}
