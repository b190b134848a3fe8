using Zanfaro.Server.Hosting;

namespace Zanfaro.Server.Messaging;

/// <summary>Settings of push delivery (section "Messaging").</summary>
public sealed class MessagingOptions
{
    /// <summary>How long a message waits for its device to connect.</summary>
    public TimeSpan QueueLifetime { get; set; } = TimeSpan.FromDays(28);

    /// <summary>Interval of <c>keep-alive</c> events on open delivery streams.</summary>
    public TimeSpan KeepAlive { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Messages kept per registration while it is away; the oldest go first.</summary>
    public int MaxQueuedPerRegistration { get; set; } = 1000;

    /// <summary>New registrations per client address.</summary>
    public AddressRateLimit RegistrationLimit { get; set; } = new() { PermitLimit = 30, Window = TimeSpan.FromHours(1) };

    /// <summary>Registrations kept per account; a new one beyond this replaces the account's oldest.</summary>
    public int MaxRegistrationsPerAccount { get; set; } = 20;

    public IEnumerable<string> Validate()
    {
        if (QueueLifetime <= TimeSpan.Zero)
        {
            yield return "Messaging.QueueLifetime must be positive.";
        }
        if (KeepAlive <= TimeSpan.Zero)
        {
            yield return "Messaging.KeepAlive must be positive.";
        }
        if (MaxQueuedPerRegistration < 1)
        {
            yield return "Messaging.MaxQueuedPerRegistration must be at least 1.";
        }
        if (MaxRegistrationsPerAccount < 1)
        {
            yield return "Messaging.MaxRegistrationsPerAccount must be at least 1.";
        }
        foreach (var error in RegistrationLimit.Validate("Messaging.RegistrationLimit"))
        {
            yield return error;
        }
    }
}
