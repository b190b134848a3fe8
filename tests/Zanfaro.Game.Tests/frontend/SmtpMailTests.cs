/*
 * Checks that direct mail stops with an error text before the password is sent when settings are
 * missing or the connection cannot be secured. The connected tests start Serve without awaiting
 * it, send one mail, and then await the server so that its list of received commands is complete.
 * What the client did is judged from that list, and the reason for stopping from the returned
 * text.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Tests.Frontend;

/// <summary>Direct mail against a small SMTP server on 127.0.0.1 that the test runs.</summary>
public sealed class SmtpMailTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so parallel runs do not collide. The real number
    /// can be read only once the listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Filled by the server task and read by the test, which awaits that task first.
    /// </summary>
    private readonly List<string> commands = [];
    private readonly CancellationTokenSource stop = new();

    public SmtpMailTests()
    {
        listener.Start();
    }

    private int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Dispose()
    {
        // Cancelling releases a server that is still waiting for a client or for a line.
        stop.Cancel();
        listener.Stop();
    }

    [Fact]
    public async Task A_server_that_offers_no_starttls_gets_no_password()
    {
        // Not awaited here: the server waits for a client, and that client only arrives with the
        // Send call below.
        var server = Serve(offerStartTls: false);
        var error = await Send("secret-pw");
        await server;
        Assert.NotNull(error);
        Assert.DoesNotContain("secret-pw", error);
        Assert.DoesNotContain(commands, c => c.StartsWith("AUTH", StringComparison.OrdinalIgnoreCase));
        // Proves that a conversation took place; without it, the missing AUTH could simply mean
        // that nobody connected.
        Assert.Contains(commands, c => c.StartsWith("EHLO", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task A_server_certificate_that_does_not_check_out_is_refused_before_logging_in()
    {
        var server = Serve(offerStartTls: true);
        var error = await Send("secret-pw");
        await server;
        Assert.NotNull(error);
        Assert.Contains("Ssl", error, StringComparison.OrdinalIgnoreCase);
        // The client did ask for encryption and the error names SSL, so it was the handshake that
        // stopped it before any login.
        Assert.Contains("STARTTLS", commands);
        Assert.DoesNotContain(commands, c => c.StartsWith("AUTH", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Each row spoils one setting: no host, no password, or a malformed recipient. The error must
    /// name the part at fault. Serve is not running here, so a sender that connected anyway would
    /// get no greeting.
    /// </summary>
    [Theory]
    [InlineData("", "pw", "to@example.com", "host")]
    [InlineData("127.0.0.1", "", "to@example.com", "password")]
    [InlineData("127.0.0.1", "pw", "not an address", "address")]
    public async Task Missing_settings_stop_before_any_connection(string host, string password, string to, string errorPart)
    {
        var error = await SmtpMailSender.SendAsync(new SmtpSettings(host, "user", "smtp-password", Port), "user", password,
            "from@example.com", to, "s", "b", CancellationToken.None);
        Assert.Contains(errorPart, error);
        Assert.Empty(commands);
    }

    private Task<string?> Send(string password) =>
        SmtpMailSender.SendAsync(new SmtpSettings("127.0.0.1", "user@example.com", "smtp-password", Port), "user@example.com", password,
            "from@example.com", "to@example.com", "Subject", "Body", CancellationToken.None);

    /// <summary>
    /// Plays the server side for a single client and ends when the client quits, hangs up or has
    /// tried the TLS handshake.
    /// </summary>
    private async Task Serve(bool offerStartTls)
    {
        using var client = await listener.AcceptTcpClientAsync(stop.Token);
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII);
        // SMTP lines end in CRLF. Each reply has to be flushed at once, or both sides would wait
        // for each other.
        var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 test ESMTP");
        while (await reader.ReadLineAsync(stop.Token) is { } line)
        {
            lock (commands)
            {
                commands.Add(line);
            }
            // Only the first word selects the reply, in either case, since SMTP verbs are not
            // case-sensitive.
            var verb = line.Split(' ')[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO":
                    // A hyphen after the code says that more lines follow; the last line of the
                    // reply has a space instead.
                    await writer.WriteLineAsync("250-test");
                    if (offerStartTls)
                    {
                        await writer.WriteLineAsync("250-STARTTLS");
                    }
                    // Login is offered even without encryption, so a client that sends no AUTH has
                    // held back by its own choice.
                    await writer.WriteLineAsync("250 AUTH PLAIN LOGIN");
                    break;
                case "STARTTLS":
                    await writer.WriteLineAsync("220 go ahead");
                    using (var tls = new SslStream(stream))
                    {
                        // The client is expected to reject the certificate, which can surface here
                        // as a failed handshake. Swallowing it keeps the awaited server task from
                        // failing the test.
                        try
                        {
                            await tls.AuthenticateAsServerAsync(SelfSigned());
                        }
                        catch (Exception ex) when (ex is IOException or System.Security.Authentication.AuthenticationException)
                        {
                        }
                    }
                    return;
                case "QUIT":
                    await writer.WriteLineAsync("221 bye");
                    return;
                default:
                    await writer.WriteLineAsync("250 ok");
                    break;
            }
        }
    }

    /// <summary>
    /// Valid from yesterday to tomorrow, so the dates are in order and the certificate is refused
    /// because no trusted authority issued it.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PFX round trip yields a certificate with its own copy of the private key, usable
        // after both locals are disposed.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }
}
