/*
 * Drives the player-written situation form of a signed-in guest against a running test server,
 * from pressing send to what the server stores. The tests share two helpers: OpenForm reaches the
 * form through the menus and can wait until it becomes usable, and Send fills both fields and
 * fires the button. A submission is stored under the user's id and an 18-digit stamp, with a
 * lastSituation pointer to the newest one. That pointer and the record's verifiedState decide what
 * the form shows when it is opened again, so a test waits for the pointer before it moderates or
 * reopens.
 */
using System.Text.Json.Nodes;
using Zanfaro.Game.Frontend;
using Zanfaro.Engine.Testing;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Tests.Services.Online;

public sealed class SituationTests
{
    /// <summary>
    /// Exactly the minimum length, so a text of this size passes while the 39 characters in Gates
    /// are refused.
    /// </summary>
    private static readonly string Forty = new('x', 40);

    /// <summary>
    /// Needs a game that is already signed in. With expectUsable false it returns right after
    /// opening, and the caller checks the disabled state itself.
    /// </summary>
    private static void OpenForm(OnlineGame game, bool expectUsable)
    {
        // the way a player gets there: game settings, then the button under the categories
        game.RunUntil(() => !MainUiUtils.Instance.fullScreenInfo!.ActiveSelf, "the last full-screen notice to hide");
        UIManager.Instance.OpenMenuByName(MenuNames.GameStartSettings, true);
        game.Host.StepFrame();
        game.Capture("game-settings");
        game.Host.Click("Canvas/GameStartSettings/WriteSituation");
        Assert.True(game.Situations.addSituationMenu!.ActiveSelf);
        // The send button starts disabled on each opening and is enabled later, once the form has
        // settled whether a new submission is allowed. Checking it before any waiting proves that
        // the button does not carry over an enabled state.
        Assert.False(game.Situations.sendButton!.Interactable);
        if (expectUsable)
        {
            game.RunUntil(() => game.Situations.sendButton.Interactable, "the form gate");
        }
    }

    /// <summary>
    /// Returns as soon as the click handler does. A refusal can be read from the notice at once,
    /// but an upload is still running and the caller has to wait for it.
    /// </summary>
    private static void Send(OnlineGame game, string email, string text)
    {
        game.Situations.emailField!.Text = email;
        game.Situations.situationField!.Text = text;
        game.Situations.sendButton!.OnClick.Invoke();
    }

    /// <summary>
    /// Each refused row breaks one condition and keeps the others valid, so the notice shows which
    /// check stopped it. The boundaries are 39 against 40 characters and 9 against 10 diamonds.
    /// </summary>
    public static TheoryData<string, string, int, string?> Gates => new()
    {
        // e-mail, text, diamonds, the refusal shown (null: sent)
        { "player@example.com", new string('x', 39), 10, "Min situation length (40 characters)" },
        { "player@example.com", "", 10, "Min situation length (40 characters)" },
        { "", Forty, 10, "You need to login / Invalid email" },
        { "not an address", Forty, 10, "You need to login / Invalid email" },
        { "😀 مرحبا", Forty, 10, "You need to login / Invalid email" },
        { "player@example.com", Forty, 9, "You need at least 10 Diamonds" },
        { "player@example.com", Forty, 10, null },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void Sending_checks_the_address_the_length_and_the_diamonds_in_that_order(string email, string text, int diamonds, string? refusal)
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        game.Profile.SetDiamonds(diamonds, 0, 0);
        OpenForm(game, expectUsable: true);

        game.Host.StepFrame();
        game.Capture("situation-form");
        Send(game, email, text);
        var notices = MainUiUtils.Instance;
        if (refusal is not null)
        {
            Assert.Equal(refusal, notices.miniNotificationText!.TextValue);
            Assert.True(game.Situations.sendButton!.Interactable);
            // Half a second of game time gives a write that was started by mistake the chance to
            // reach the server, so the empty read below means something. The diamonds must be
            // untouched too.
            game.Host.Step(0.5f);
            Assert.Null(server.Read("allSituations"));
            Assert.Equal(diamonds, game.Profile.userData.diamonds);
            return;
        }
        // The button is disabled during the upload, which keeps a second click from sending the
        // same text again.
        Assert.False(game.Situations.sendButton!.Interactable);
        game.RunUntil(() => !game.Situations.addSituationMenu!.ActiveSelf, "the upload");
        Assert.Equal("Success! Wait ~1week for accepting.", notices.miniNotificationText!.TextValue);
        // Ten diamonds are required but five are taken: 10 before, 5 after.
        Assert.Equal(5, game.Profile.userData.diamonds);
        var stamp = game.Situations.timeStamp;
        Assert.Matches("^[0-9]{18}$", stamp);
        // The menu can close before the pointer has reached the server, so the stored data is read
        // after this wait.
        game.RunUntil(() => server.Read($"allSituations/{game.Uid}/lastSituation/id") is not null, "the last-situation write");
        var own = (JsonObject)server.Read($"allSituations/{game.Uid}/{stamp}")!;
        // A verifiedState of 0 marks a submission that still waits for moderation; an accepted one
        // has 1 and a rejected one 2.
        Assert.Equal((Forty, stamp, "None", 0L, "player@example.com"),
            ((string)own["situationText"]!, (string)own["uploadedTime"]!, (string)own["situationType"]!, (long)own["verifiedState"]!, (string)own["userEmail"]!));
        Assert.Equal(game.Profile.userData.userName, (string)own["addedByUser"]!);
        Assert.Matches(@"^\d{4}:\d\d:\d\d \d\d:\d\d:\d\d$", (string)own["addedDate"]!);
        Assert.Equal(stamp, (string)server.Read($"allSituations/{game.Uid}/lastSituation/id")!);
        // the typed address becomes the record's e-mail; the shared list is left to moderation
        game.RunUntil(() => (string?)server.Read($"users/{game.Uid}/email") == "player@example.com", "the e-mail write");
        Assert.Null(server.Read("allVerifiedSituations"));
        Assert.Equal("", game.Situations.emailField!.Text);
    }

    [Fact]
    public void The_form_follows_the_moderation_of_the_latest_submission()
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        var notices = MainUiUtils.Instance;
        OpenForm(game, expectUsable: true);
        Send(game, "player@example.com", Forty + " first");
        // Both conditions are needed: reopening the form looks up the latest submission through
        // the pointer, and without it the form could open as if nothing had been sent.
        game.RunUntil(() => !game.Situations.addSituationMenu!.ActiveSelf && server.Read($"allSituations/{game.Uid}/lastSituation/id") is not null, "the upload");
        // Kept aside because the second submission replaces timeStamp.
        var first = game.Situations.timeStamp;

        // waiting: every control stays disabled
        OpenForm(game, expectUsable: false);
        game.RunUntil(() => notices.miniNotificationText!.TextValue == "Wait ~1week for accepting the last situation.", "the waiting notice");
        // Joined with "or" inside Assert.False, so a single usable control is enough to fail.
        Assert.False(game.Situations.sendButton!.Interactable || game.Situations.situationField!.Interactable || game.Situations.emailField!.Interactable);

        Assert.Equal(0, server.Run("situations", "reject", first).Code);
        OpenForm(game, expectUsable: true);
        Assert.Equal("Send a new situation. Use the age restriction for 16+.", notices.miniNotificationText!.TextValue);
        Assert.Equal("Your situation is rejected.", notices.fullScreenText!.TextValue);

        // Tops the balance up again, since the first submission has already been paid for and a
        // refusal for lack of diamonds would hide what is tested here.
        game.Profile.SetDiamonds(20, 0, 0);
        Send(game, "player@example.com", Forty + " second");
        // Also stops on the failure line in the log, so a failed upload is reported by the next
        // assertion and not as a timeout.
        game.RunUntil(() => !game.Situations.addSituationMenu!.ActiveSelf || game.LogLines.Any(l => l.StartsWith("Failed to register", StringComparison.Ordinal)), "the second upload");
        Assert.DoesNotContain(game.LogLines, l => l.StartsWith("Failed to register", StringComparison.Ordinal));
        // Compares with the new stamp because a pointer from the first submission already exists,
        // and a mere null check would pass too early.
        game.RunUntil(() => (string?)server.Read($"allSituations/{game.Uid}/lastSituation/id") == game.Situations.timeStamp, "the second pointer");
        Assert.Equal(0, server.Run("situations", "approve", game.Situations.timeStamp).Code);
        OpenForm(game, expectUsable: true);
        Assert.Equal("Ready for a new situation!", notices.miniNotificationText!.TextValue);
        // Approving the second submission must leave the first one rejected: its state is still 2,
        // and 2 - 2 gives 0.
        Assert.Equal(0L, (long)server.Read($"allSituations/{game.Uid}/{first}/verifiedState")! - 2);
    }

    [Fact]
    public void A_pointer_to_a_missing_submission_leaves_the_form_usable()
    {
        using var server = OnlineServer.Start();
        using var game = OnlineGame.SignedInGuest(server);
        // Writes the pointer without a record under that stamp, so the lookup of the latest
        // submission finds nothing.
        server.Seed(new JsonObject { [$"allSituations/{game.Uid}/lastSituation/id"] = "202601010000000000" });
        OpenForm(game, expectUsable: true);
        Assert.True(game.Situations.situationField!.Interactable);
    }
}
