namespace Zanfaro.Cloud.Messaging;

/// <summary>The visible part of a push message.</summary>
public sealed record MessageNotification(string? Title, string? Body, string? AndroidChannelId);

/// <summary>A push message as delivered to this device.</summary>
public sealed record CloudMessage(string? MessageId, string? From, MessageNotification? Notification, IReadOnlyDictionary<string, string> Data, string? Link);
