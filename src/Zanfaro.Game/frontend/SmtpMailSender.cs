/*
 * Sends one plain-text mail through MailKit and reports expected failures as text instead of
 * throwing. The host, the password and both addresses are checked first, so unusable input returns
 * before a connection is opened. Each call uses its own client and shares no state with others.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Zanfaro.Game.Frontend;

/// <summary>Sends one plain-text message through SMTP submission with STARTTLS and a checked server certificate.</summary>
public static class SmtpMailSender
{
    /// <summary>Null when sent, else why not (never containing the password).</summary>
    public static async Task<string?> SendAsync(SmtpSettings settings, string user, string password,
        string sendFrom, string sendTo, string subject, string body, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(settings.Host))
        {
            return "no SMTP host is configured";
        }
        if (string.IsNullOrEmpty(password))
        {
            return "no SMTP password is available";
        }
        if (!MailboxAddress.TryParse(sendFrom, out var from) || !MailboxAddress.TryParse(sendTo, out var to))
        {
            return "the sender or recipient address is not valid";
        }
        var message = new MimeMessage();
        message.From.Add(from);
        message.To.Add(to);
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = body };
        try
        {
            using var client = new SmtpClient();
            // StartTls makes the upgrade mandatory: a server that does not offer it causes
            // NotSupportedException here, before AuthenticateAsync sends the password.
            await client.ConnectAsync(settings.Host, settings.Port, SecureSocketOptions.StartTls, cancellationToken).ConfigureAwait(false);
            await client.AuthenticateAsync(user, password, cancellationToken).ConfigureAwait(false);
            await client.SendAsync(message, cancellationToken).ConfigureAwait(false);
            await client.DisconnectAsync(true, cancellationToken).ConfigureAwait(false);
            return null;
        }
        catch (Exception ex) when (ex is IOException or System.Net.Sockets.SocketException or MailKit.ProtocolException
                                       or MailKit.CommandException or AuthenticationException or SslHandshakeException
                                       or NotSupportedException or OperationCanceledException)
        {
            // Cancellation ends here too, so a cancelled call returns text starting with the
            // exception's type name. Exception types outside the filter still reach the caller.
            return ex.GetType().Name + ": " + ex.Message;
        }
    }
}
