/*
 * Proves that commit listeners run apart from the writes they report. A listener is registered as
 * a service and held at a gate while one admin write and several HTTP writes complete. Once the
 * gate opens, the changes must arrive in commit order with their before and after values and the
 * author's user id. A write that leaves the value as it was must not be reported.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Database;
using Zanfaro.Server.Hosting;

namespace Zanfaro.Server.Tests.Database;

public sealed class CommitListenerTests
{
    private sealed class SlowListener : IDatabaseCommitListener
    {
        public ManualResetEventSlim Gate { get; } = new(false);

        public BlockingCollection<(DatabaseChange Change, string? Author)> Seen { get; } = [];

        public void OnCommitted(IReadOnlyList<DatabaseChange> changes, AuthIdentity? author)
        {
            // Blocks the server's delivery until the test opens the gate. The timeout keeps a
            // failed test from hanging the server, but it also means the writes below must finish
            // within 20 seconds.
            Gate.Wait(TimeSpan.FromSeconds(20));
            // the writes of the test, not the server's own upkeep that follows them
            foreach (var change in changes.Where(c => c.Path.StartsWith("users/", StringComparison.Ordinal)))
            {
                Seen.Add((change, author?.Uid));
            }
        }
    }

    [Fact]
    public async Task Listeners_get_every_durable_change_without_holding_up_writes()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zanfaro-listen-" + Guid.NewGuid().ToString("N"));
        var listener = new SlowListener();
        var options = ServerDefaults.ForDataFolder(Path.Combine(folder, "data"));
        // Port 0 lets the system pick a free port; the real address is read from host.Origin.
        options.Port = 0;
        options.Auth.PasswordHashIterations = 1000;
        await using (var host = await ServerHost.StartAsync(options, services => services.AddSingleton<IDatabaseCommitListener>(listener), CancellationToken.None))
        {
            var database = host.Services.GetRequiredService<IRealtimeDatabase>();
            // Written with the admin caller rather than a signed-in user, so its author is
            // expected to be null.
            await database.SetAsync(DatabaseCaller.Admin, Zanfaro.Server.Database.Paths.DatabasePath.Parse("users/u1"),
                System.Text.Json.Nodes.JsonNode.Parse("{\"rating\":1}"), null, CancellationToken.None);
            using var http = DatabaseServer.CreateClient(host.Origin);
            using var signUp = await http.PostAsync("/auth/v1/accounts:signUp", new StringContent("{\"returnSecureToken\":true}"));
            var body = System.Text.Json.Nodes.JsonNode.Parse(await signUp.Content.ReadAsStringAsync())!;
            var (uid, token) = (body["localId"]!.GetValue<string>(), body["idToken"]!.GetValue<string>());

            // The first listener call is still blocked, yet these writes are acknowledged.
            for (var i = 2; i <= 4; i++)
            {
                using var response = await http.PutAsync($"/db/users/{uid}/rating.json?auth={token}", new StringContent(i.ToString()));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            }
            // Writes 4 over 4: acknowledged like the others, but it must yield no change.
            using (var same = await http.PutAsync($"/db/users/{uid}/rating.json?auth={token}", new StringContent("4")))
            {
                Assert.Equal(HttpStatusCode.OK, same.StatusCode);
            }
            // Still empty although the writes have been answered, which shows that they did not
            // wait for the listener.
            Assert.Empty(listener.Seen);
            listener.Gate.Set();

            var seen = new List<(DatabaseChange Change, string? Author)>();
            // Four changes are due: the admin write, then ratings 2, 3 and 4. TryTake waits
            // because delivery goes on in the background after the gate opens.
            for (var i = 0; i < 4; i++)
            {
                Assert.True(listener.Seen.TryTake(out var item, TimeSpan.FromSeconds(10)));
                seen.Add(item);
            }
            Assert.Equal(("users/u1", "null", "{\"rating\":1}", null), Describe(seen[0]));
            Assert.Equal(($"users/{uid}/rating", "null", "2", uid), Describe(seen[1]));
            // The before value 3 shows that successive writes are kept as separate changes, not
            // merged into one from nothing to 4.
            Assert.Equal(($"users/{uid}/rating", "3", "4", uid), Describe(seen[3]));
            Assert.False(listener.Seen.TryTake(out _, TimeSpan.FromMilliseconds(200)), "an unchanged value is no change");
        }
        // Runs after the host's block has ended, so the server has shut down before its data
        // folder goes.
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Flattens a change to text so that tuples can be compared by value; a missing node is shown
    /// as "null".
    /// </summary>
    private static (string, string, string, string?) Describe((DatabaseChange Change, string? Author) item) =>
        (item.Change.Path, item.Change.Before?.ToJsonString() ?? "null", item.Change.After?.ToJsonString() ?? "null", item.Author);
}
