/*
 * Runs the hosted JavaScript client under Node against a live server and checks both sides of the
 * result. The test installs the npm package if needed, starts a server with the echo and failing
 * functions, and runs check.mjs with the server's address in its environment. The script reports
 * what it saw as one JSON line, which is compared field by field, and the server's own stores are
 * then checked for the same outcome.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Functions;
using Zanfaro.Server.Storage;
using Zanfaro.Server.Tests.Functions;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.HostedClient;

public sealed class JsClientTests
{
    [NodeFact]
    public async Task TheHostedJavaScriptClientSignsInStoresFilesAndCallsFunctions()
    {
        var folder = NodeTool.CheckFolder();
        var installed = Path.Combine(folder, "node_modules", "firebase", "package.json");
        // Installs when the package is missing or its version differs, so later runs skip the slow
        // npm step. Changing the version in the package files means changing this text too.
        if (!File.Exists(installed) || !File.ReadAllText(installed).Contains("\"version\": \"12.19.0\""))
        {
            var install = await NodeTool.RunAsync(NodeTool.Find("npm")!, "ci --no-audit --no-fund", folder, new Dictionary<string, string>(), TimeSpan.FromMinutes(4));
            Assert.True(install.ExitCode == 0, "npm ci failed: " + install.Errors);
        }
        await using var server = await RunningServer.StartAsync(services: s =>
        {
            s.AddSingleton<ICallableFunction, EchoFunction>();
            s.AddSingleton<ICallableFunction, FailingFunction>();
        });

        var run = await NodeTool.RunAsync(NodeTool.Find("node")!, "check.mjs", folder,
            new Dictionary<string, string> { ["ZANFARO_ORIGIN"] = server.Origin }, TimeSpan.FromMinutes(2));

        // Checked before parsing, so a failed script shows its own output and not a JSON error.
        Assert.True(run.ExitCode == 0, $"node check.mjs failed ({run.ExitCode}):\n{run.Output}\n{run.Errors}");
        // The report is the last line, so the script may print others before it. Trim removes the
        // final newline, which would otherwise make the last piece empty.
        var seen = JsonNode.Parse(run.Output.Trim().Split('\n')[^1])!;
        Assert.True((bool)seen["anonymousIsAnonymous"]!);
        Assert.False((bool)seen["createdIsAnonymous"]!);
        Assert.Equal((string?)seen["email"], (string?)seen["createdEmail"]);
        Assert.Equal("auth/invalid-credential", (string?)seen["wrongPasswordCode"]);
        // The uid ties the steps together: the refreshed token, the function's caller and the
        // upload path must all carry it.
        var uid = (string)seen["signedInUid"]!;
        Assert.Equal((string?)seen["createdUid"], uid);
        Assert.True((bool)seen["refreshTokenRotated"]!);
        Assert.Equal(uid, (string?)seen["refreshedTokenClaimsUid"]);
        Assert.Equal(1000, (int)seen["smallSize"]!);
        Assert.Equal("application/x-small", (string?)seen["smallType"]);
        Assert.Equal("js", (string?)seen["smallCustom"]);
        Assert.True((bool)seen["smallRoundTrip"]!);
        Assert.Equal(700 * 1024, (int)seen["bigSize"]!);
        // The last progress report must equal the full size, 716800 bytes, and at least two
        // reports are needed to show the upload moved in steps.
        Assert.Equal(700 * 1024, (int)seen["bigLastProgress"]!);
        Assert.True((int)seen["bigProgressSteps"]! >= 2);
        Assert.True((bool)seen["downloadUrlHasToken"]!);
        Assert.True((bool)seen["downloadUrlRoundTrip"]!);
        Assert.Equal(uid, (string?)seen["functionUid"]);
        Assert.Equal("world", (string?)seen["functionData"]);
        Assert.Equal("functions/permission-denied", (string?)seen["functionErrorCode"]);
        // Both the code and this text come from FailingFunction, carried through the client's own
        // error type.
        Assert.StartsWith("asked to fail", (string?)seen["functionErrorMessage"]);

        Assert.Equal("Jess", (string?)seen["displayName"]);
        Assert.Equal("https://pictures.example/jess.png", (string?)seen["photoUrl"]);
        Assert.True((bool)seen["signedOutAfterDelete"]!);

        // What the client did is what the server holds.
        Assert.Null(server.Service<AuthStore>().Get(uid));
        // The anonymous account is still there, so deleting the signed-in user removed that
        // account and not the rest.
        Assert.NotNull(server.Service<AuthStore>().Get((string)seen["anonymousUid"]!));
        Assert.Contains(server.Service<Outbox>().List(), mail => mail.Recipient == (string?)seen["email"] && mail.Subject == "Verify your e-mail");
        // The stored file outlives the deleted account, so its size can still be checked here.
        Assert.Equal(700 * 1024, server.Service<ObjectStore>().Get("zanfaro-test.appspot.com", $"users/{uid}/big.bin")!.Size);
    }
}
