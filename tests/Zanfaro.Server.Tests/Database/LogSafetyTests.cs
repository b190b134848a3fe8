/*
 * Checks that credentials passed in the query string do not end up in the server's log. A logger
 * provider added to the host collects the formatted lines in memory. The test then provokes log
 * output with a genuine and an altered token and searches the lines for traces of either.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zanfaro.Server.Hosting;

namespace Zanfaro.Server.Tests.Database;

public sealed class LogSafetyTests
{
    private sealed class CapturingProvider : ILoggerProvider
    {
        /// <summary>
        /// One queue shared by the loggers of all categories; it is concurrent because the server
        /// logs from several threads.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Capture(categoryName, Lines);

        public void Dispose()
        {
        }

        private sealed class Capture(string category, ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// Adds the exception's text to the message, so a token leaking through an exception is
            /// found too.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
        }
    }

    [Fact]
    public async Task Tokens_in_query_strings_never_reach_the_log()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zanfaro-log-" + Guid.NewGuid().ToString("N"));
        var capture = new CapturingProvider();
        var options = ServerDefaults.ForDataFolder(Path.Combine(folder, "data"));
        options.Port = 0;
        options.Auth.PasswordHashIterations = 1000;
        await using (var host = await ServerHost.StartAsync(options, services => services.AddLogging(logging => logging.AddProvider(capture)), CancellationToken.None))
        {
            using var http = DatabaseServer.CreateClient(host.Origin);
            using var signUp = await http.PostAsync("/auth/v1/accounts:signUp", new StringContent("{\"returnSecureToken\":true}"));
            var token = System.Text.Json.Nodes.JsonNode.Parse(await signUp.Content.ReadAsStringAsync())!["idToken"]!.GetValue<string>();
            // Swaps the last ten characters for a run of A's, which leaves a marker that is easy
            // to search for.
            var forged = token[..^10] + "AAAAAAAAAA";
            // With both tokens, one request queries an unindexed child and the other sends a body
            // that is not JSON, so error paths are covered as well.
            foreach (var credential in new[] { token, forged })
            {
                (await http.GetAsync($"/db/leaderboard.json?orderBy=%22unindexed%22&limitToFirst=1&auth={credential}")).Dispose();
                (await http.PutAsync($"/db/users/x.json?auth={credential}", new StringContent("{bad json"))).Dispose();
            }
            Assert.NotEmpty(capture.Lines);
            // Proves that the capture works and that the query was logged; otherwise the absence
            // check below could pass on unrelated lines.
            Assert.Contains(capture.Lines, line => line.Contains("no index", StringComparison.Ordinal));
            // Searches for the ends of the tokens, so a shortened token that keeps its tail is
            // caught too. The altered token lacks the genuine tail and needs its own marker.
            Assert.DoesNotContain(capture.Lines, line => line.Contains(token[^20..], StringComparison.Ordinal) || line.Contains("AAAAAAAAAA", StringComparison.Ordinal));
        }
        // The host has been disposed by now, so its files are no longer in use.
        Directory.Delete(folder, recursive: true);
    }
}
