/*
 * Starts the real server under a small open-file limit and floods it with event streams and silent
 * sockets. StartAsync launches the child through bash and reads its address from standard output;
 * ChildServer owns the process and gathers its error text for the failure messages. In each round
 * the flood is held open while a client connected beforehand writes, then it is released. At the
 * end a new client must be served within a minute.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zanfaro.Server.Tests.Database;

namespace Zanfaro.Server.Tests.Hosting;

/// <summary>The server as a child process with a low open-file limit, flooded with more connections than it has files.</summary>
public sealed class FileLimitTests : IDisposable
{
    // the server keeps about 380 files open before its first client (assemblies, databases); the flood goes far beyond
    private const int FileLimit = 512;
    /// <summary>
    /// More than one round shows that the server also recovers between floods and does not lose
    /// files with each one.
    /// </summary>
    private const int FloodRounds = 3;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zanfaro-files-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The child is disposed at the end of the test method, before this runs, so the folder is
    /// deleted only once the server is gone.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_flood_of_idle_sockets_and_streams_beyond_the_file_limit_neither_kills_the_server_nor_stops_its_clients()
    {
        Directory.CreateDirectory(folder);
        var rules = Path.Combine(folder, "rules.json");
        // The rules let anyone read and write, so the clients need no sign-in.
        await File.WriteAllTextAsync(rules, "{\"rules\":{\".read\":true,\".write\":true}}");
        using var server = await StartAsync(rules);
        var origin = new Uri(server.Origin);
        // A player connected before the flood keeps its HTTP/2 connection.
        using var player = DatabaseServer.CreateClient(server.Origin);
        // This write makes the player's connection exist before files run short.
        Assert.Equal(HttpStatusCode.OK, await WriteAsync(player, "before"));

        // Each HTTP/1.1 stream occupies a connection of its own, so a limit here would queue the
        // listeners in the client instead of loading the server.
        using var listeners = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = int.MaxValue })
        {
            BaseAddress = origin,
            Timeout = TimeSpan.FromSeconds(30),
        };
        var listened = 0;
        for (var round = 0; round < FloodRounds; round++)
        {
            var sockets = new List<TcpClient>();
            var streams = new List<HttpResponseMessage>();
            try
            {
                // streams first, while there is room for them; then sockets that never speak, and again
                for (var wave = 0; wave < 2; wave++)
                {
                    // Refused listeners come back as null and OfType drops them. A wave tries 512
                    // streams and 1024 sockets, so two waves make 3072 attempts in a round, six
                    // times the file limit.
                    var opened = await Task.WhenAll(Enumerable.Range(0, FileLimit).Select(_ => ListenAsync(listeners)));
                    streams.AddRange(opened.OfType<HttpResponseMessage>());
                    for (var i = 0; i < 2 * FileLimit; i++)
                    {
                        sockets.Add(await ConnectSilentlyAsync(origin));
                    }
                }
                listened += streams.Count;

                // Both checks run before the finally block, while the flood is still held open.
                Assert.False(server.Process.HasExited, $"the server exited during flood {round}: " + server.Errors());
                Assert.Equal(HttpStatusCode.OK, await WriteAsync(player, "during" + round));
            }
            finally
            {
                // Sockets and streams are released even when a check fails, and before the next
                // round begins.
                sockets.ForEach(s => s.Dispose());
                streams.ForEach(s => s.Dispose());
            }
        }
        // Guards against an empty success: had each listener been refused, the checks above would
        // say nothing about open streams.
        Assert.True(listened > 0, "no listener got a stream: the flood never reached the server");

        // Once the flood is gone, new clients are served again.
        using var newcomer = DatabaseServer.CreateClient(server.Origin);
        Assert.True(await ServedAsync(newcomer), "a new client was not served after the flood");
        Assert.False(server.Process.HasExited, "the server exited after the flood: " + server.Errors());
    }

    private static async Task<HttpStatusCode> WriteAsync(HttpClient http, string key)
    {
        using var content = new StringContent("{\"ok\":true}", Encoding.UTF8, "application/json");
        // The key lies below /db/flood, the path that the listeners watch, so a write also
        // concerns the streams then open.
        using var response = await http.PutAsync($"/db/flood/{key}.json", content);
        return response.StatusCode;
    }

    private static async Task<TcpClient> ConnectSilentlyAsync(Uri origin)
    {
        var socket = new TcpClient();
        try
        {
            await socket.ConnectAsync(origin.Host, origin.Port);
        }
        catch (SocketException)
        {
            // A full backlog may refuse: that is the server holding on, not failing.
        }
        // The socket is returned even when the connect failed, so that the caller disposes it with
        // the rest.
        return socket;
    }

    /// <summary>An HTTP/1.1 database listener (one connection each); null when the server refused it.</summary>
    private static async Task<HttpResponseMessage?> ListenAsync(HttpClient http)
    {
        try
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/db/flood.json");
            request.Headers.Accept.ParseAdd("text/event-stream");
            // An event stream has no end to wait for, so the call returns once the headers are in.
            // The client's 30-second timeout therefore covers the wait for headers only, and the
            // connection stays open until the response is disposed.
            var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            if (response.IsSuccessStatusCode)
            {
                return response;
            }
            // A refusal must give its connection back at once, since the caller sees only null and
            // could not dispose it.
            response.Dispose();
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException or TaskCanceledException)
        {
        }
        return null;
    }

    private static async Task<bool> ServedAsync(HttpClient http)
    {
        // Files held by the flood are released gradually, so failures are retried every 200 ms
        // until 60 seconds have passed.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                if (await WriteAsync(http, "after") == HttpStatusCode.OK)
                {
                    return true;
                }
            }
            // a connection the server closes at its cap as it is made can surface as a bare socket error
            catch (Exception e) when (e is HttpRequestException or IOException or SocketException)
            {
            }
            await Task.Delay(200);
        }
        return false;
    }

    private async Task<ChildServer> StartAsync(string rules)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Zanfaro.Server.dll");
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // On one core the accept loop outruns the connection handlers, as on a loaded machine.
        var oneCore = "$(taskset -cp $$ | sed 's/.*: //; s/[-,].*//')";
        // The limit set by ulimit is inherited by what the shell starts. With exec the server
        // replaces the shell and keeps its process id, so HasExited and Kill act on the server
        // itself. The paths arrive as $0, $1 and $2, outside the command text, so the shell does
        // not parse them. Port 0 lets the system choose a free port.
        var command = $"ulimit -n {FileLimit} && exec taskset -c {oneCore} dotnet \"$0\" serve --data \"$1\" --port 0 --rules \"$2\"";
        foreach (var argument in new[] { "-c", command, dll, Path.Combine(folder, "data"), rules })
        {
            start.ArgumentList.Add(argument);
        }
        var server = new ChildServer(Process.Start(start)!);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            // Null means that standard output has ended, so the child's errors are reported at
            // once instead of waiting out the 30 seconds.
            var line = await server.Process.StandardOutput.ReadLineAsync(timeout.Token)
                ?? throw new InvalidOperationException("The server exited before it listened: " + server.Errors());
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
            {
                // Keeps draining standard output for the rest of the run; otherwise the server
                // could block once the pipe is full.
                _ = server.Process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                server.Origin = line["Listening on ".Length..].Trim();
                return server;
            }
        }
    }

    private sealed class ChildServer : IDisposable
    {
        private readonly StringBuilder errors = new();

        public ChildServer(Process process)
        {
            Process = process;
            // The event is raised on other threads while the test may call Errors, so both take
            // the same lock. The handler is attached before reading begins, so no line is missed.
            process.ErrorDataReceived += (_, e) =>
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            };
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Origin { get; set; } = "";

        public string Errors()
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }

        public void Dispose()
        {
            // Kill is only for a process still running; the test may end with the server already
            // gone.
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
            }
            Process.Dispose();
        }
    }
}
