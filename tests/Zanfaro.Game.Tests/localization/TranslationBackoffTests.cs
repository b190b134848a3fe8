/*
 * Checks the pause a translation client takes after failed requests, first on the counter alone
 * and then through the whole manager. The counter test feeds TranslationBackoff results and reads
 * its delay. The manager test swaps in a scripted translator that stamps each call with the game
 * clock, so the gaps between calls show the delay at work.
 */
using Zanfaro.Game.Localization;
using Zanfaro.Game.Tests.Frontend;

namespace Zanfaro.Game.Tests.Localization;

public sealed class TranslationBackoffTests
{
    /// <summary>
    /// The delay doubles from 1 second: four failures give 8 and six give 32. Seven would give 64
    /// but stop at 60, as do a hundred.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(4, 8f)]
    [InlineData(6, 32f)]
    [InlineData(7, 60f)]
    [InlineData(100, 60f)]
    public void Delay_grows_with_failures_in_a_row_up_to_a_ceiling(int failures, float seconds)
    {
        var backoff = new TranslationBackoff();
        for (var i = 0; i < failures; i++)
        {
            backoff.Record(false);
        }
        Assert.Equal(seconds, backoff.DelaySeconds);
        // One success clears the whole run of failures, not just the last step.
        backoff.Record(true);
        Assert.Equal(0f, backoff.DelaySeconds);
    }

    [Fact]
    public void A_caller_that_asks_again_at_once_after_each_error_reaches_a_failing_service_ever_more_slowly()
    {
        using var game = new GameWorld();
        var service = new ScriptedTranslator(game);
        var localization = Game.Localization.LocalizationManager.Instance;
        localization.translator = service;
        var reports = new List<(string Text, string? Error)>();

        void Ask(string text) => localization.Translate(text, "auto", "fr", (t, e) =>
        {
            reports.Add((t, e));
            if (e is not null)
            {
                Ask(t);
            }
        });

        Ask("hello");
        game.Step(1 + 2 + 4 + 8 + 0.5f);
        // Calls land at about 0, 1, 3, 7 and 15 seconds; rounding to tenths absorbs the frame
        // length.
        var gaps = service.CallTimes.Zip(service.CallTimes.Skip(1), (a, b) => Math.Round(b - a, 1)).ToArray();
        Assert.Equal([1.0, 2, 4, 8], gaps);
        Assert.All(reports, r => Assert.Equal(("hello", "down"), r));

        // The next retry is due at about 31 seconds, and the clock goes from 15.5 to 32.
        service.Failing = false;
        game.Step(16.5f);
        Assert.Equal(("bonjour", (string?)null), reports[^1]);
        var calls = service.CallTimes.Count;

        Ask("hello");
        game.Host.StepFrame();
        Assert.Equal(calls + 1, service.CallTimes.Count);
    }

    private sealed class ScriptedTranslator(GameWorld game) : ITranslator
    {
        public bool Failing { get; set; } = true;

        public List<double> CallTimes { get; } = [];

        public Task<TranslationResult> TranslateAsync(string text, string sourceCode, string targetCode, CancellationToken cancellationToken)
        {
            CallTimes.Add(game.World.Time.Time);
            return Task.FromResult(Failing ? TranslationResult.Failed(text, "down") : TranslationResult.Ok("bonjour"));
        }
    }
}
