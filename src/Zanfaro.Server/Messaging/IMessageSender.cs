namespace Zanfaro.Server.Messaging;

/// <summary>Server-side push sending, for functions and the operators' command.</summary>
public interface IMessageSender
{
    /// <summary>Queues the message for one registration; false when the token is unknown.</summary>
    bool SendToToken(string registrationToken, PushMessage message);

    /// <summary>Queues the message for every registration subscribed to the topic; answers how many.</summary>
    int SendToTopic(string topic, PushMessage message);
}
