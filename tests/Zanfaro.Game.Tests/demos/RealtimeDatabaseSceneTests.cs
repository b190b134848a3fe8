/*
 * Drives the live database scene through its UI while a second client, signed in as another
 * player, writes to the same server. The scene run and the second client share only that server,
 * so each change the scene shows has travelled through it. The steps build on one another: the
 * other player's entry is added, changed and removed, the scene's own entry is added and
 * protected, then eleven more players fill the list before it is shown and cleared.
 */
using Zanfaro.Cloud;
using Zanfaro.Cloud.Database;
using Zanfaro.Game.Demos;
using Zanfaro.Game.Tests.Scenes;

namespace Zanfaro.Game.Tests.Demos;

/// <summary>The live database scene against the real server with the shipped rules.</summary>
public sealed class RealtimeDatabaseSceneTests
{
    private static Dictionary<string, object?> Entry(string name, string stamp) => new()
    {
        ["name"] = name, ["email"] = name.ToLowerInvariant() + "@example.com", ["bio"] = "Bio of " + name, ["timeStamp"] = stamp,
    };

    [Fact]
    public async Task Entries_live_apart_from_the_players_records_arrive_as_child_events_and_the_list_shows_the_first_10()
    {
        await using var server = await SceneServer.StartAsync();
        // This client keeps its credentials in its own memory, so its anonymous sign-in does not
        // replace the account the scene runs under.
        using var other = new CloudApp(new CloudAppOptions(server.Origin, new InMemoryCredentialPersistence()));
        using var run = new DemoRun(server, DemoScenes.List);
        var email = run.SignInVerified("Ada");
        run.Click("Card/" + DemoScenes.RealtimeDatabase);
        run.RunUntil(() => run.SceneName == DemoScenes.RealtimeDatabase && run.Find("Card/Name").ActiveInHierarchy, "the live database scene");

        var bea = run.Wait(async () => (await other.Auth.SignInAnonymouslyAsync()).UserId);
        var theirs = other.Database.RootReference.Child("demoUsers").Child(bea);
        // The scene is already open here, so the write has to reach it as an event. The lambda
        // returns true only because Wait needs a result.
        run.Wait(async () => { await theirs.SetValueAsync(Entry("Bea", "2026-01-01 10:00:00.000")); return true; });
        run.WaitForText("Card/Event/Text", "Child Added: Bea");

        run.Type("Card/Name", "Ada");
        run.Type("Card/Bio", "Plays cards");
        run.Click("Card/Add");
        run.WaitForText("Card/Message", "Data Added !");
        // the scene's own note and the listener's event for the same entry may come in either order
        run.RunUntil(() => run.TextOf("Card/Event/Text") is "New Child Added" or "Child Added: Ada", "the event of the new entry");
        var mine = run.World.GetService<DemoSession>()!.Cloud.Auth.CurrentUser!.UserId;
        // The entry is read back through the other client, which shows that it reached the server
        // and that another player may read it.
        var stored = run.Wait(() => other.Database.RootReference.Child("demoUsers").Child(mine).GetValueAsync());
        Assert.Equal(email, stored.Child("email").Value);
        // the game's records are not touched, and nobody writes another player's entry
        Assert.False(run.Wait(() => run.World.GetService<DemoSession>()!.Cloud.Database.RootReference.Child("users").Child(mine).GetValueAsync()).Exists);
        var forged = Assert.ThrowsAny<Exception>(() => run.Wait(async () =>
        {
            await other.Database.RootReference.Child("demoUsers").Child(mine).SetValueAsync(Entry("Mallory", "2020-01-01 00:00:00.000"));
            return true;
        }));
        // ThrowsAny accepts any exception type, so this line narrows it: a timeout or a failed
        // assertion would not count as the server's refusal.
        Assert.IsType<DatabaseException>(forged);

        run.Wait(async () => { await theirs.Child("bio").SetValueAsync("Changed bio"); return true; });
        run.WaitForText("Card/Event/Text", "Child Changed: Bea");
        run.Wait(async () => { await theirs.RemoveValueAsync(); return true; });
        run.WaitForText("Card/Event/Text", "Child Removed: Bea");

        // eleven more players: the list holds the first 10 by time
        for (var i = 0; i < 11; i++)
        {
            using var player = new CloudApp(new CloudAppOptions(server.Origin, new InMemoryCredentialPersistence()));
            // The lambda captures this copy and not the loop variable, which changes with each
            // pass.
            var n = i;
            run.Wait(async () =>
            {
                var uid = (await player.Auth.SignInAnonymouslyAsync()).UserId;
                // Two digits keep text order and number order the same: without them "10" would
                // sort before "2". The stamps run from second 00 to second 10.
                await player.Database.RootReference.Child("demoUsers").Child(uid).SetValueAsync(Entry($"P{n:00}", $"2025-01-01 00:00:{n:00}.000"));
                return true;
            });
        }
        run.Click("Card/List");
        // With the scene's own entry there are twelve stored, so a count of 10 shows the limit at
        // work.
        run.RunUntil(() => run.Find("Card/Rows").Children.Count == 10, "the list of 10");
        Assert.Equal("Name: P00", run.TextOf("Card/Rows/" + "Row/Name"));
        run.Capture("demo-realtimedatabase");
        run.Click("Card/Clear");
        // A frame passes before the check, and the check ignores children already marked
        // destroyed, so they may still be in the list.
        run.Host.StepFrame();
        Assert.DoesNotContain(run.Find("Card/Rows").Children, c => !c.IsDestroyed);
    }
}
