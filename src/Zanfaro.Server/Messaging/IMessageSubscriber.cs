namespace Zanfaro.Server.Messaging;

/// <summary>A live delivery for one registration; the broker knows only this, not the transport.</summary>
public interface IMessageSubscriber
{
    /// <summary>New messages are queued for the registration.</summary>
    void Wake();

    /// <summary>Another delivery for the same registration took over; this one should end.</summary>
    void Replaced();
}
