/*
 * Connects the game to push messaging: it subscribes to one topic, starts the client, asks for
 * permission and logs each outcome through LogTaskCompletion. InitializeCloudMess attaches
 * handlers that post incoming messages and tokens to the main thread, where they are logged and a
 * message may also show a notice. OnDestroy detaches those handlers.
 */
using Zanfaro.Cloud;
using Zanfaro.Cloud.Messaging;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Threading;
using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Services.Messaging;

/// <summary>Push messages to every installation: one topic, the permission request and a log of what arrives.</summary>
public sealed class FirebaseCloudMess : Component
{
    public const string Topic = "DefaultTopic";

    /// <summary>How long a received message stays on screen as a notice.</summary>
    public float noticeSeconds = 5f;

    private CloudMessaging? messaging;
    /// <summary>
    /// Both handlers are kept because detaching needs the same delegate instances that were
    /// attached. A non-null messageHandler also marks the setup as done.
    /// </summary>
    private EventHandler<CloudMessage>? messageHandler;
    private EventHandler<string>? tokenHandler;

    public void InitializeCloudMess()
    {
        messaging = World.GetService<CloudApp>()?.Messaging;
        // Without a messaging service nothing is set up, and a repeated call stops here so that no
        // event is handled twice.
        if (messaging is null || messageHandler is not null)
        {
            return;
        }
        var queue = World.MainThread;
        // the client raises its events on worker threads; the handlers run on the main loop
        messageHandler = (sender, message) => queue.Post(() => OnMessageReceived(sender, message));
        tokenHandler = (sender, token) => queue.Post(() => OnTokenReceived(sender, token));
        // Attached before StartAsync, so that events raised while the client starts are not
        // missed.
        messaging.MessageReceived += messageHandler;
        messaging.TokenReceived += tokenHandler;
        messaging.SubscribeAsync(Topic).ContinueWithOnMainThread(queue, task => LogTaskCompletion(task, "SubscribeAsync"));
        // The continuation runs on the default scheduler and only posts to the queue, so the
        // logging itself happens on the main loop.
        _ = messaging.StartAsync().ContinueWith(task => queue.Post(() => LogTaskCompletion(task, "StartAsync")), TaskScheduler.Default);
        NLog.Log("Firebase Messaging Initialized");
        messaging.RequestPermissionAsync().ContinueWithOnMainThread(queue, task => LogTaskCompletion(task, "RequestPermissionAsync"));
    }

    public void OnMessageReceived(object? sender, CloudMessage message)
    {
        foreach (var line in MessageLogLines.For(message))
        {
            NLog.Log(line);
        }
        // A message is logged in any case, but the notice needs a notification with some text and
        // an existing UI instance; a data-only message stays in the log.
        if (message.Notification is { } notification && MessageLogLines.NoticeText(notification) is { } text && MainUiUtils.HasInstance)
        {
            MainUiUtils.Instance.ShowMiniNotification(true, text, noticeSeconds);
        }
    }

    public void OnTokenReceived(object? sender, string token)
    {
        if (string.IsNullOrWhiteSpace(token))
        {
            NLog.Warn("The push registration gave no token; push messages may not arrive");
            return;
        }
        // the token is a credential: the log gets a fingerprint that tells tokens apart, never the token
        NLog.Log("Received Registration Token: " + TokenFingerprint.Of(token));
    }

    public void ToggleTokenOnInit()
    {
        // Before InitializeCloudMess has found the service there is no setting to flip, so the
        // call does nothing.
        if (messaging is null)
        {
            return;
        }
        messaging.TokenRegistrationOnInitEnabled = !messaging.TokenRegistrationOnInitEnabled;
        NLog.Log("Set TokenRegistrationOnInitEnabled to " + (messaging.TokenRegistrationOnInitEnabled ? "True" : "False"));
    }

    /// <summary>
    /// Returns true only for a task that ran to success. IsCompleted is also true for canceled and
    /// faulted tasks, so those two must be tested first; a task still running gives false.
    /// </summary>
    public bool LogTaskCompletion(Task task, string operation)
    {
        if (task.IsCanceled)
        {
            NLog.Log(operation + " canceled.");
            return false;
        }
        if (task.IsFaulted)
        {
            NLog.Log(operation + " encounted an error.");
            // Flatten unpacks nested aggregates, so each underlying error gets its own line.
            foreach (var error in task.Exception!.Flatten().InnerExceptions)
            {
                var prefix = error is CloudMessagingException cloudError ? $"Error.{cloudError.Code}: " : "";
                NLog.Log(prefix + error.Message);
            }
            return false;
        }
        if (task.IsCompleted)
        {
            NLog.Log(operation + " completed");
            return true;
        }
        return false;
    }

    protected override void OnDestroy()
    {
        if (messaging is not null && messageHandler is not null)
        {
            messaging.MessageReceived -= messageHandler;
            messaging.TokenReceived -= tokenHandler;
        }
        // Cleared handlers let a later InitializeCloudMess pass its guard and attach again.
        messageHandler = null;
        tokenHandler = null;
    }
}
