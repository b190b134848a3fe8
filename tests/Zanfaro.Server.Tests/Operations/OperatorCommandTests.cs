/*
 * Runs the operator commands inside the test process against the data folder of a running server,
 * then checks the exit code and the printed text. The tests for listing, outbox and sending first
 * create state through HTTP or the client app, and pass that folder with --data so that the
 * command works on the same data. RunAsync is the common path to the command table, also for the
 * lines that must be refused.
 */
using System.Text.Json.Nodes;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Hosting.Commands;
using Zanfaro.Server.Messaging;
using Zanfaro.Server.Tests.Messaging;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Operations;

public sealed class OperatorCommandTests
{
    /// <summary>
    /// Joins both writers into one string, standard output first and error text after it, so a test
    /// can search for a message without knowing which stream carried it; their order in time is
    /// lost.
    /// </summary>
    private static async Task<(int Code, string Output)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await ServerCommands.Create().RunAsync(args, output, error, CancellationToken.None);
        return (code, output + error.ToString());
    }

    [Fact]
    public async Task UsersListShowsAccountsButNoSecrets()
    {
        await using var server = await RunningServer.StartAsync();
        var (_, signUp) = await server.AuthAsync("signUp", new JsonObject { ["email"] = "listed@example.com", ["password"] = "listed-pass" });
        var (_, anonymous) = await server.AuthAsync("signUp", new JsonObject { ["returnSecureToken"] = true });

        var (code, output) = await RunAsync("users", "list", "--data", server.Host.Options.DataFolder);

        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.StartsWith((string)signUp["localId"]! + "\tlisted@example.com\t") && l.Contains("\tpassword\t"));
        // An account without an email shows a dash in the second column, so the tab-separated
        // columns keep their places.
        Assert.Contains(lines, l => l.StartsWith((string)anonymous["localId"]! + "\t-\t") && l.Contains("\tanonymous\t"));
        Assert.Contains("2 users", output);
        // The stored hash is not known here, so the check looks for the name of a hash scheme; the
        // refresh token is known from sign-up and is looked for literally.
        Assert.DoesNotContain("pbkdf2", output);
        Assert.DoesNotContain((string)signUp["refreshToken"]!, output);
    }

    [Fact]
    public async Task OutboxShowsTheMailsThatWereNotSent()
    {
        await using var server = await RunningServer.StartAsync();
        await server.AuthAsync("signUp", new JsonObject { ["email"] = "forgetful@example.com", ["password"] = "first-pass" });
        await server.AuthAsync("sendOobCode", new JsonObject { ["requestType"] = "PASSWORD_RESET", ["email"] = "forgetful@example.com" });
        var (code, output) = await RunAsync("outbox", "--data", server.Host.Options.DataFolder);
        Assert.Equal(0, code);
        Assert.Contains("mail to forgetful@example.com: Reset your password", output);
        // Single throws unless the outbox holds exactly one mail, so this also shows that the
        // sign-up queued none.
        Assert.Contains(server.Service<Outbox>().List().Single().Body, output);
    }

    [Fact]
    public async Task MessagingSendReachesConnectedSubscribersOfTheTopic()
    {
        await using var server = await RunningServer.StartAsync(o => o.Messaging.KeepAlive = TimeSpan.FromMilliseconds(200));
        using var app = server.NewApp();
        var inbox = new MessageInbox(app);
        // Only a signed-in account registers a device.
        await app.Auth.SignInAnonymouslyAsync();
        await app.Messaging.SubscribeAsync("DefaultTopic");
        await app.Messaging.StartAsync();

        var (code, output) = await RunAsync("messaging", "send",
            "--topic", "DefaultTopic", "--title", "Big news", "--body", "A new deck", "--data", server.Host.Options.DataFolder);

        Assert.Equal(0, code);
        Assert.Contains("Queued for 1 registrations", output);
        // The command's count tells what was queued, not what arrived, so delivery is checked
        // separately at the connected client.
        Assert.True(await inbox.CountAsync(1));
        Assert.Equal("A new deck", inbox.Messages[0].Notification!.Body);
        Assert.Equal("/topics/DefaultTopic", inbox.Messages[0].From);
    }

    /// <summary>
    /// The rows leave out the topic, give a topic with a space in it, and leave out the title; each
    /// has to stop before anything is queued.
    /// </summary>
    [Theory]
    [InlineData("--title", "x", "--body", "y")]
    [InlineData("--topic", "bad topic", "--title", "x", "--body", "y")]
    [InlineData("--topic", "DefaultTopic", "--body", "y")]
    public async Task MessagingSendRefusesIncompleteLines(params string[] args)
    {
        await using var server = await RunningServer.StartAsync();
        var (code, output) = await RunAsync(["messaging", "send", .. args, "--data", server.Host.Options.DataFolder]);
        Assert.Equal(CommandTable.UsageError, code);
        Assert.Contains("Usage: messaging send --topic T --title X --body Y", output);
        Assert.DoesNotContain("Queued", output);
    }
}
