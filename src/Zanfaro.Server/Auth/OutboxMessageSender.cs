namespace Zanfaro.Server.Auth;

/// <summary>Puts every mail and code into the outbox; used when no SMTP server or SMS sender is configured.</summary>
public sealed class OutboxMessageSender(Outbox outbox) : IAuthMessageSender
{
    public Task SendMailAsync(string to, string subject, string body, CancellationToken cancellationToken)
    {
        outbox.Add(Outbox.Mail, to, subject, body);
        return Task.CompletedTask;
    }

    public Task SendSmsAsync(string phoneNumber, string text, CancellationToken cancellationToken)
    {
        outbox.Add(Outbox.Sms, phoneNumber, "code", text);
        return Task.CompletedTask;
    }
}
