/*
 * Follows a password-reset mail from the sendOobCode call to the place where it ends up, and
 * checks what the server logs on the way. Each test starts its own RunningServer, signs up an
 * account and then asks for a reset. The first two look for the mail in the fake SMTP server and
 * in the Outbox service, one of which must stay empty. The last one adds a capturing log provider,
 * runs a whole account history and searches the collected text for secrets.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zanfaro.Server.Auth;
using Zanfaro.Server.Tests.ServiceFixtures;

namespace Zanfaro.Server.Tests.Auth;

public sealed class MailDeliveryTests
{
    [Fact]
    public async Task WithAnSmtpServerConfiguredMailsGoThereNotToTheOutbox()
    {
        // Declared before the server because the options need its port, and because await using
        // disposes in reverse order, which keeps the mail target alive until the server has
        // stopped.
        await using var smtp = new FakeSmtpServer();
        await using var server = await RunningServer.StartAsync(o => o.Auth.Smtp = new SmtpOptions
        {
            Host = "127.0.0.1",
            Port = smtp.Port,
            UseTls = false,
            From = "game@zanfaro.example",
        });
        await server.AuthAsync("signUp", new JsonObject { ["email"] = "mailed@example.com", ["password"] = "mailed-pass" });
        var (status, _) = await server.AuthAsync("sendOobCode", new JsonObject { ["requestType"] = "PASSWORD_RESET", ["email"] = "mailed@example.com" });

        Assert.Equal(200, status);
        var mail = Assert.Single(smtp.Mails);
        Assert.Contains("To: mailed@example.com", mail);
        Assert.Contains("From: game@zanfaro.example", mail);
        Assert.Contains("Subject: Reset your password", mail);
        Assert.Empty(server.Service<Outbox>().List());
    }

    [Fact]
    public async Task AnSmtpServerWithoutTlsIsNotUsedAndTheMailWaitsInTheOutbox()
    {
        await using var smtp = new FakeSmtpServer();
        // With TLS demanded and not offered, the request must still answer 200 while nothing is
        // sent in plain text.
        await using var server = await RunningServer.StartAsync(o => o.Auth.Smtp = new SmtpOptions { Host = "127.0.0.1", Port = smtp.Port, UseTls = true });
        await server.AuthAsync("signUp", new JsonObject { ["email"] = "careful@example.com", ["password"] = "careful-pass" });
        var (status, _) = await server.AuthAsync("sendOobCode", new JsonObject { ["requestType"] = "PASSWORD_RESET", ["email"] = "careful@example.com" });
        Assert.Equal(200, status);
        Assert.Empty(smtp.Mails);
        Assert.Equal("careful@example.com", Assert.Single(server.Service<Outbox>().List()).Recipient);
    }

    [Fact]
    public async Task NoTokenPasswordOrCodeReachesTheLog()
    {
        var log = new CapturingLoggerProvider();
        await using var server = await RunningServer.StartAsync(services: s => s.AddSingleton<ILoggerProvider>(log));
        var (_, signUp) = await server.AuthAsync("signUp", new JsonObject { ["email"] = "quiet@example.com", ["password"] = "quiet-password-1" });
        // The wrong password is deliberate: the failure path must not log what was typed either.
        await server.AuthAsync("signInWithPassword", new JsonObject { ["email"] = "quiet@example.com", ["password"] = "wrong-password-2" });
        var (_, refreshed) = await server.RefreshAsync((string)signUp["refreshToken"]!);
        // Presents the same refresh token a second time. The answer is ignored, as only the log
        // lines it may cause matter.
        await server.RefreshAsync((string)signUp["refreshToken"]!);
        await server.AuthAsync("sendOobCode", new JsonObject { ["requestType"] = "PASSWORD_RESET", ["email"] = "quiet@example.com" });
        var body = server.Service<Outbox>().List().Single().Body;
        // The code is whatever follows the last colon and space in the mail, so a body ending in
        // "Code: abc" and a line break yields "abc".
        var code = body[(body.LastIndexOf(": ", StringComparison.Ordinal) + 2)..].Trim();
        await server.AuthAsync("resetPassword", new JsonObject { ["oobCode"] = code, ["newPassword"] = "quiet-password-3" });

        var text = log.Text;
        // Proves that the log was captured at all; with an empty text the searches below would
        // pass without testing anything.
        Assert.Contains("Password account", text);
        foreach (var secret in new[] { "quiet-password-1", "wrong-password-2", "quiet-password-3", code,
            (string)signUp["idToken"]!, (string)signUp["refreshToken"]!, (string)refreshed["refresh_token"]!, (string)refreshed["id_token"]! })
        {
            Assert.DoesNotContain(secret, text);
        }
    }

    private sealed class CapturingLoggerProvider : ILoggerProvider
    {
        /// <summary>
        /// Shared by the loggers this provider creates, and concurrent because requests may log
        /// from several threads at once.
        /// </summary>
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();

        public string Text => string.Join('\n', lines);

        public ILogger CreateLogger(string categoryName) => new Logger(lines);

        public void Dispose()
        {
        }

        private sealed class Logger(System.Collections.Concurrent.ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// The exception is appended because formatters commonly leave it out, and a secret
            /// could hide in its message. A null exception adds nothing.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue(formatter(state, exception) + exception);
        }
    }
}
