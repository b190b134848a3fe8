using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Zanfaro.Server.Auth;

/// <summary>
/// Sends mails through the configured SMTP server. A mail that cannot be sent is logged (without
/// its text) and kept in the outbox for the operators; phone codes always go to the outbox.
/// </summary>
public sealed class SmtpMessageSender(SmtpOptions options, OutboxMessageSender outbox, ILogger<SmtpMessageSender> logger) : IAuthMessageSender
{
    public async Task SendMailAsync(string to, string subject, string body, CancellationToken cancellationToken)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(options.From));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = body };

        // With TLS on, a server that does not offer it is refused rather than used in the clear.
        var security = !options.UseTls ? SecureSocketOptions.None
            : options.Port == 465 ? SecureSocketOptions.SslOnConnect
            : SecureSocketOptions.StartTls;
        try
        {
            using var client = new SmtpClient();
            await client.ConnectAsync(options.Host!, options.Port, security, cancellationToken);
            if (!string.IsNullOrEmpty(options.UserName))
            {
                await client.AuthenticateAsync(options.UserName, options.Password ?? "", cancellationToken);
            }
            await client.SendAsync(message, cancellationToken);
            await client.DisconnectAsync(true, cancellationToken);
        }
        catch (Exception fault) when (fault is IOException or System.Net.Sockets.SocketException or NotSupportedException
            or MailKit.ProtocolException or MailKit.CommandException or AuthenticationException or System.Security.Authentication.AuthenticationException)
        {
            logger.LogError("Mail \"{Subject}\" could not be sent through {Host}:{Port} ({Fault}); it waits in the outbox", subject, options.Host, options.Port, fault.GetType().Name);
            await outbox.SendMailAsync(to, subject, body, cancellationToken);
        }
    }

    public Task SendSmsAsync(string phoneNumber, string text, CancellationToken cancellationToken) =>
        outbox.SendSmsAsync(phoneNumber, text, cancellationToken);
}
