using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Zanfaro.Server.Auth;

/// <summary>Sends mails through the configured SMTP server; phone codes still go to the outbox.</summary>
public sealed class SmtpMessageSender(SmtpOptions options, OutboxMessageSender outbox) : IAuthMessageSender
{
    public async Task SendMailAsync(string to, string subject, string body, CancellationToken cancellationToken)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(options.From));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = body };

        using var client = new SmtpClient();
        var security = options.UseTls ? SecureSocketOptions.StartTlsWhenAvailable : SecureSocketOptions.None;
        await client.ConnectAsync(options.Host!, options.Port, security, cancellationToken);
        if (!string.IsNullOrEmpty(options.UserName))
        {
            await client.AuthenticateAsync(options.UserName, options.Password ?? "", cancellationToken);
        }
        await client.SendAsync(message, cancellationToken);
        await client.DisconnectAsync(true, cancellationToken);
    }

    public Task SendSmsAsync(string phoneNumber, string text, CancellationToken cancellationToken) =>
        outbox.SendSmsAsync(phoneNumber, text, cancellationToken);
}
