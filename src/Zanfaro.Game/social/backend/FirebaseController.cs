using Zanfaro.Cloud;
using Zanfaro.Cloud.Auth;
using Zanfaro.Cloud.Database;
using Zanfaro.Cloud.Functions;
using Zanfaro.Cloud.Messaging;
using Zanfaro.Cloud.Storage;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Threading;

namespace SocialApp;

/// <summary>
/// The social scene's one backend object: every request to the backend services goes through it. Each operation
/// returns at once; its reply record is filled on a worker and handed to the callback on the main loop. Failures
/// are reported in the reply, never thrown.
/// </summary>
/// <remarks>
/// One object, as the scene expects, but not one file: this part holds accounts, records, media, push, presence,
/// calls and counters; friends, feeds, chats and moderation are the parts in FirebaseController.&lt;Area&gt;.cs. Every
/// part only forwards to its operations class under operations/.
/// </remarks>
public sealed partial class FirebaseController : Component
{
    public CloudAuth? Auth;
    public CloudDatabase? Database;
    public CloudStorage? Storage;
    public CloudFunctions? Functions;

    /// <summary>This device's push token; empty until the messaging service has delivered one, and after log-out.</summary>
    public string CurrentDeviceToken = "";

    public volatile bool FirebaseIsInited;

    /// <summary>The last user record read by <see cref="GetUserData"/>; null when that read failed or found none.</summary>
    public User? _userGet;

    /// <summary>The scene's settings; the shipped settings file when none is given.</summary>
    public AppSettings? Settings;

    private readonly UserRecordOperations records;
    private readonly AccountOperations accounts;
    private readonly PresenceOperations presence;
    private readonly MediaOperations media;
    private readonly PushOperations push;
    private readonly CallOperations calls;
    private readonly CounterOperations counters;
    private CloudApp? cloud;
    private ReplyRunner? replies;
    private Task pendingTokenRemoval = Task.CompletedTask;
    private EventHandler<string>? tokenHandler;
    private EventHandler<CloudMessage>? messageHandler;

    public FirebaseController()
    {
        records = new UserRecordOperations(this);
        accounts = new AccountOperations(this, records);
        presence = new PresenceOperations(this);
        media = new MediaOperations(this);
        push = new PushOperations(this);
        calls = new CallOperations(this, presence);
        counters = new CounterOperations(this);
    }

    /// <summary>Asks the hub to show a popup (the sign-in of an unconfirmed address); raised on the main loop.</summary>
    public event Action<MessageCode>? PopupRequested;

    internal AppSettings Config => Settings ??= AppSettings.LoadDefault();

    internal ReplyRunner Replies => replies ??= new ReplyRunner(World.MainThread, World.Log);

    /// <summary>The signed-in user's id, or null.</summary>
    internal string? Me => Auth?.CurrentUser?.UserId;

    /// <summary>Checks that the backend answers, then takes its services; sets <see cref="FirebaseIsInited"/> when ready.</summary>
    public void InitFirebase()
    {
        // a faulty settings file stops the scene here, with the file and the fault named
        Settings ??= AppSettings.LoadDefault();
        cloud = World.GetService<SocialCloud>()?.App ?? World.GetService<CloudApp>();
        var log = World.Log;
        if (cloud is null)
        {
            log.Warning("No backend is configured: the social scene stays offline.");
            return;
        }
        var app = cloud;
        _ = Task.Run(async () =>
        {
            var result = await app.DependencyCheck().CheckAsync().ConfigureAwait(false);
            if (result.Status != DependencyStatus.Available)
            {
                log.Warning("The backend is not available: " + result.Reason);
                return;
            }
            Auth = app.Auth;
            Database = app.Database;
            Storage = app.Storage;
            Functions = app.Functions;
            FirebaseIsInited = true;
        });
    }

    public bool IsFirebaseInited() => FirebaseIsInited;

    /// <summary>The chat key of two users: both ids in ordinal order joined by "-", the same on every device and on the server.</summary>
    public static string GetUserMessageKey(string id1, string id2) =>
        string.CompareOrdinal(id1, id2) <= 0 ? id1 + "-" + id2 : id2 + "-" + id1;

    // Accounts

    public void AddNewUser(string email, string password, Action<RegistrationMessage>? callback) => accounts.AddNewUser(email, password, callback);

    public void RegisterWithGoogle(string googleIdToken, string googleAccessToken, Action<RegistrationMessage>? callback) =>
        accounts.RegisterWithGoogle(googleIdToken, googleAccessToken, callback);

    /// <summary>
    /// Signs in. With <see cref="AppSettings.UseEmailConfirm"/> on, an unconfirmed address is signed out again and
    /// <see cref="PopupRequested"/> asks for the confirmation instead of a reply, unless <paramref name="silentMode"/>.
    /// </summary>
    public void LogIn(string login, string password, Action<LoginMessage>? callback, bool silentMode) => accounts.LogIn(login, password, callback, silentMode);

    public void LogInGoogle(string googleIdToken, string googleAccessToken, Action<LoginMessage>? callback, bool silentMode) =>
        accounts.LogInGoogle(googleIdToken, googleAccessToken, callback, silentMode);

    public void LogOut() => accounts.LogOut(pendingTokenRemoval);

    /// <summary>Sends the signed-in account's confirmation mail; the outcome is only logged.</summary>
    public void SendVerifcationEmail() => accounts.SendVerifcationEmail();

    /// <summary>Sends a password-reset mail to the address; nobody needs to be signed in. The outcome is only logged.</summary>
    public void SendVerifcationEmail(string email) => accounts.SendVerifcationEmail(email);

    /// <summary>Confirms the address with the code from the confirmation mail.</summary>
    public void ConfirmEmail(string code, Action<AccountCodeMessage>? callback) => accounts.ConfirmEmail(code, callback);

    /// <summary>Sets a new password with the code from the password-reset mail.</summary>
    public void ResetPassword(string code, string newPassword, Action<AccountCodeMessage>? callback) => accounts.ResetPassword(code, newPassword, callback);

    // User records

    public void SetUserData(User user, Action<SetUserDataMessage>? callback) => records.SetUserData(user, callback);

    public void GetUserData(string userID, Action? callback) => records.GetUserData(userID, callback);

    public void GetUserFullName(string userID, Action<string>? callback) => records.GetUserFullName(userID, callback);

    // Files

    public void UploadAvatar(UploadImageRequest request, Action<UploadImageCallBack>? callback) => media.UploadAvatar(request, callback, null);

    /// <summary>As <see cref="UploadAvatar(UploadImageRequest, Action{UploadImageCallBack}?)"/>, reporting the part sent (0 … 1) on the main loop.</summary>
    public void UploadAvatar(UploadImageRequest request, Action<UploadImageCallBack>? callback, Action<float>? progress) => media.UploadAvatar(request, callback, progress);

    public void GetProfileImage(GetProfileImageRequest request, Action<GetProfileImageCallback>? callback) => media.GetProfileImage(request, callback);

    public void GetProfileImageUrl(GetProfileImageRequest request, Action<GetProfileImageCallback>? callback) => media.GetProfileImageUrl(request, callback);

    public void UploadFile(FileUploadRequset request, Action<FileUploadCallback>? callback) => media.UploadFile(request, callback, null);

    /// <summary>As <see cref="UploadFile(FileUploadRequset, Action{FileUploadCallback}?)"/>, reporting the part sent (0 … 1) on the main loop.</summary>
    public void UploadFile(FileUploadRequset request, Action<FileUploadCallback>? callback, Action<float>? progress) => media.UploadFile(request, callback, progress);

    public void GetFeedVideoFileUrl(string fileName, Action<string>? callback) => media.GetFeedVideoFileUrl(fileName, callback);

    public void UploadAndCompressVideo(string path, string databasePath) => media.UploadAndCompressVideo(path, databasePath);

    // Push

    /// <summary>Follows the messaging service's token and messages (events are brought to the main loop) and opens delivery.</summary>
    public void InitPushNotificationEvents()
    {
        var messaging = Messaging;
        if (messaging is null || tokenHandler is not null)
        {
            return;
        }
        var queue = World.MainThread;
        tokenHandler = (sender, token) => queue.Post(() => OnTokenReceived(sender, token));
        messageHandler = (sender, message) => queue.Post(() => OnMessageReceived(sender, message));
        messaging.TokenReceived += tokenHandler;
        messaging.MessageReceived += messageHandler;
        // a token known before this subscription raises no event: ask for it
        _ = Replies.Run(async () =>
        {
            var token = await messaging.GetTokenAsync().ConfigureAwait(false);
            queue.Post(() => OnTokenReceived(messaging, token));
            await messaging.StartAsync().ConfigureAwait(false);
        }, null, "The push registration");
    }

    public void RemovePushNotificationEvents()
    {
        if (Messaging is { } messaging && tokenHandler is not null)
        {
            messaging.TokenReceived -= tokenHandler;
            messaging.MessageReceived -= messageHandler;
        }
        tokenHandler = null;
        messageHandler = null;
    }

    /// <summary>Keeps the token; registers it when somebody is signed in.</summary>
    public void OnTokenReceived(object? sender, string token)
    {
        if (string.IsNullOrWhiteSpace(token))
        {
            return;
        }
        CurrentDeviceToken = token;
        if (Me is not null)
        {
            RegisterDeviceTokens();
        }
    }

    public void OnMessageReceived(object? sender, CloudMessage? e) => push.OnMessageReceived(sender, e);

    public void RegisterDeviceTokens() => push.RegisterDeviceTokens();

    /// <summary>Deletes this device's token from the signed-in user; <see cref="LogOut"/> waits for it.</summary>
    public void RemoveDeviceTokens() => pendingTokenRemoval = push.RemoveDeviceTokens();

    public void ClearDeviceToken() => CurrentDeviceToken = "";

    public void GetUserDeviceTokes(string userId, Action<List<string>>? callback) => push.GetUserDeviceTokes(userId, callback);

    public void SendPushNotification(NotificationMessage message) => push.SendPushNotification(message);

    // Presence and server time

    public void UpdateUserActivity(Action<CallbackSetUserActivity>? callback) => presence.UpdateUserActivity(callback);

    public void GetServerTimestamp(Action<CallbackGetServerTimestamp>? callback) => presence.GetServerTimestamp(callback);

    public void GetUserLastActivity(string userID, Action<CallbackGetUserActivity>? callback) => presence.GetUserLastActivity(userID, callback);

    public void SendActivity() => presence.SendActivity();

    public void GetActivity(string userID, Action<string>? callback) => presence.GetActivity(userID, callback);

    // Calls (signalling only)

    public void MakeCallOffer(CallObject call, Action<CallbackMakeCallMessage>? callback) => calls.MakeCallOffer(call, callback);

    public void CancelCallOffer(CallObject call, Action? onComplete) => calls.CancelCallOffer(call, onComplete);

    public void AnswerCallOffer(CallObject call, Action? onComplete) => calls.AnswerCallOffer(call, onComplete);

    public void SetCallBisy(CallObject call, Action? onComplete) => calls.SetCallBisy(call, onComplete);

    /// <summary>The signed-in user's incoming offers.</summary>
    public DatabaseReference GetCallReference() => calls.GetCallReference();

    public DatabaseReference GetCallActiveStateReference(CallObject call) => calls.StateReference(call, AppSettings.CallActiveKey);

    public DatabaseReference GetCallBisyStateReference(CallObject call) => calls.StateReference(call, AppSettings.CallBisyKey);

    public DatabaseReference GetCallAnswerStateReference(CallObject call) => calls.StateReference(call, AppSettings.CallHasAnswerKey);

    // Counters kept by the server (badges)

    public DatabaseReference GetRequestFriendCountReferece(string userID) => counters.RequestFriendCount(userID);

    public DatabaseReference GetFriendFeedCountReferece(string userID) => counters.FriendFeedCount(userID);

    public DatabaseReference GetAllUnreadCountReferece(string userID) => counters.AllUnreadCount(userID);

    public void ClearUnreadFriendsFeed() => counters.ClearUnreadFriendsFeed();

    protected override void OnDestroy()
    {
        RemovePushNotificationEvents();
        base.OnDestroy();
    }

    internal CloudMessaging? Messaging => cloud?.Messaging;

    internal DatabaseReference Ref(string path) => (Database ?? throw NotReady()).GetReference(path);

    internal StorageReference StorageRef(string path) => (Storage ?? throw NotReady()).GetReference(path);

    internal HttpsCallable Callable(string name) => (Functions ?? throw NotReady()).GetHttpsCallable(name);

    internal CloudAuth RequireAuth() => Auth ?? throw NotReady();

    internal string RequireMe() => Me ?? throw new InvalidOperationException("Nobody is signed in.");

    internal void RaisePopup(MessageCode code) => PopupRequested?.Invoke(code);

    private static InvalidOperationException NotReady() => new("The backend is not ready yet.");
}
