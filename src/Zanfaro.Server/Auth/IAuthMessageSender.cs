namespace Zanfaro.Server.Auth;

/// <summary>Delivers account mails (verification, reset) and phone codes.</summary>
public interface IAuthMessageSender
{
    Task SendMailAsync(string to, string subject, string body, CancellationToken cancellationToken);

    Task SendSmsAsync(string phoneNumber, string text, CancellationToken cancellationToken);
}
