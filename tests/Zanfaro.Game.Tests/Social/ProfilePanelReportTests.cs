/*
 * Drives the report button of the profile panel in the game scene against a running test server.
 * The single test goes through the button's states in order: off for a bot, off for the player's
 * own profile, on for another player, off while the report is sent, and still off when that
 * player's profile is opened again. Each profile is opened through a seat, and the outcome is
 * checked in the notice on screen and in the record the server stored.
 */
using System.Text.Json.Nodes;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Match;
using Zanfaro.Game.Tests.Services.Online;

namespace Zanfaro.Game.Tests.Social;

/// <summary>The report control of the match's profile panel, in the production game scene against the real server.</summary>
public sealed class ProfilePanelReportTests
{
    [Fact]
    public void The_report_control_reports_the_player_shown_once_and_stays_off_for_bots_and_oneself()
    {
        using var server = OnlineServer.Start();
        server.Seed(new JsonObject { ["users/opponent1"] = JsonNode.Parse("""{"username":"Mia Stone"}""") });
        using var game = OnlineGame.SignedInGuest(server);
        using var focus = game.Focus();
        var seats = game.World.FindObjectOfType<UsersCustomList>(includeInactive: true)!;
        var panel = game.World.FindObjectOfType<UserProfileGenerate>(includeInactive: true)!;
        var report = panel.reportBtn!;
        // the match screen is up, as during a game
        UIManager.Instance.CloseAllMenus();
        // An active object stays hidden under an inactive parent, so the walk switches on each
        // ancestor up to the root after the menus were closed.
        for (var screen = panel.SceneObject.Parent; screen is not null; screen = screen.Parent)
        {
            screen.SetActive(true);
        }

        seats.bots[0].OpenProfile();
        Assert.False(report.Interactable);
        var me = game.Profile.userData;
        // The id of the signed-in account marks this profile as the player's own.
        me.userId = game.Uid;
        seats.localPlayer!.SetProfileData(me);
        seats.localPlayer.OpenProfile();
        Assert.False(report.Interactable);

        var opponent = seats.bots[1];
        opponent.SetProfileData(new CustomUser { userName = "Mia Stone", userId = "opponent1" });
        opponent.OpenProfile();
        Assert.True(report.Interactable);
        game.Host.StepFrame();
        game.Capture("profile-report-before");
        report.OnSubmit();
        // off while the report is on its way
        Assert.False(report.Interactable);

        var notice = MainUiUtils.Instance;
        game.RunUntil(() => notice.miniNotification?.ActiveSelf == true && notice.miniNotificationText?.TextValue == "Thanks, the player was reported. We will look into it.", "the notice of the report");
        // Read only after the notice, when the server has answered; Single also fails if the one
        // press stored two records.
        var reports = server.Read("ModerationReports")!.AsObject();
        var stored = Assert.Single(reports).Value!.AsObject();
        Assert.Equal("user", (string?)stored["Kind"]);
        Assert.Equal("opponent1", (string?)stored["Item"]);
        Assert.Equal(game.Uid, (string?)stored["Reporter"]);
        Assert.Equal("Mia Stone", (string?)stored["Excerpt"]);
        // reported once: the control stays off for this player
        opponent.OpenProfile();
        Assert.False(report.Interactable);
        game.Host.StepFrame();
        game.Capture("profile-report");
    }
}
