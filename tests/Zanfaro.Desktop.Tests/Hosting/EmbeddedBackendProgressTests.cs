/*
 * Plays through a guest's first session, closes the app and starts it again on the same data
 * folder to see that the progress and the sign-in were kept. AppFrames supplies the frames and
 * clicks, and waiting is done by running frames until a condition holds. Settle forces a save and
 * waits for it, first for the new record and then for the changed values, before the app quits.
 * Each run ends with a search of the log for refused writes.
 */
using Zanfaro.Desktop.Hosting;
using Zanfaro.Desktop.Options;
using Zanfaro.Desktop.Tests.Smoke;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Services.CloudRecord;
using Zanfaro.Game.Services.Leaderboard;

namespace Zanfaro.Desktop.Tests.Hosting;

/// <summary>The app as a player starts it: its own start-up path, its embedded backend, a fresh data folder.</summary>
public sealed class EmbeddedBackendProgressTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task A_guest_keeps_coins_diamonds_games_and_rating_across_a_restart_and_is_on_the_leaderboard()
    {
        // Both runs use these same options, so the second finds the first one's data and embedded
        // server files.
        var options = new DesktopOptions { DataDir = temp.File("player") };
        string name;
        await using (var first = DesktopApp.Start(options))
        using (first.World.Enter())
        {
            var frames = new AppFrames(first);
            Assert.True(first.LoadFirstScene());
            frames.Click("Canvas/LoginMenu/Card/SignInPanel/PlayAsGuest");
            frames.RunUntil(() => FirebaseManager.Instance.ProfileLoaded, "the guest sign-in and the load of the guest's record");
            // a game takes a while: the sign-in's own writes of the new record have landed before it ends
            Settle(frames, "the new record");

            // what a finished game and a wheel prize do to the profile
            var profile = UserDataManager.Instance;
            // The middle argument is the amount added. The second run expects 1730 coins and 14
            // diamonds, so a new guest starts with 1500 and 10, while rating and games start at 0.
            profile.SetMoney(0, 230, 0);
            profile.SetDiamonds(0, 4, 0);
            profile.SetRating(0, 17, 0);
            profile.SetGamesPlayed(0, 1, 0);
            name = profile.userData.userName;
            Settle(frames, "the game's results");
            first.Quit();
            // Checked while the first app still exists, as its log goes with it. The app is then
            // disposed before the second one opens the same folder.
            AssertNoRefusals(first);
        }

        await using var again = DesktopApp.Start(options);
        using (again.World.Enter())
        {
            var frames = new AppFrames(again);
            Assert.True(again.LoadFirstScene());
            // Nothing is clicked in this run, so the profile can only load through the sign-in
            // kept from the first one.
            frames.RunUntil(() => FirebaseManager.Instance.ProfileLoaded, "the kept sign-in and the load of the record");
            var kept = UserDataManager.Instance.userData;
            Assert.Equal((1730, 14, 17, 1, name), (kept.money, kept.diamonds, kept.rating, kept.gamesPlayed, kept.userName));

            var board = FirebaseManager.Instance;
            board.ScoreboardButton();
            frames.RunUntil(() => board.scoreboardContent!.Children.Count > 0, "the leaderboard rows");
            var rows = board.scoreboardContent!.Children.Select(r => r.GetComponent<ScoreElement>()!.usernameText!.TextValue);
            // A row may carry more text after the name, so only its beginning is compared.
            Assert.Contains(rows, row => row.StartsWith(name, StringComparison.Ordinal));
            AssertNoRefusals(again);
        }
    }

    /// <summary>
    /// Starts a save and runs frames until its task completes. The task is polled and not awaited
    /// so that the world keeps ticking meanwhile. Completion alone does not show success; the
    /// restart's values and AssertNoRefusals do.
    /// </summary>
    private static void Settle(AppFrames frames, string what)
    {
        var save = FirebaseManager.Instance.SaveDataNow();
        frames.RunUntil(() => save.IsCompleted, "the save of " + what);
    }

    private static void AssertNoRefusals(DesktopApp app) =>
        Assert.DoesNotContain(app.World.Log.Recent, e => e.Message.Contains("Permission denied", StringComparison.Ordinal));
}
