/*
 * Keeps the local profile and the signed-in user's database record in step. InitializeFirebaseDB
 * has to run first, as loads and writes end early without a database reference. A finished load
 * marks whose record the profile holds, and only then do whole-profile saves go out; single-field
 * updates do not wait for that mark. Field writes pass through WriteInOrder, which queues them per
 * path, and the set of pending writes lets RemoveUser delete only after them. Requests finish on
 * worker threads, so coroutines poll them and other results are posted back to the main thread.
 */
using System.Collections;
using System.Globalization;
using Zanfaro.Cloud;
using Zanfaro.Cloud.Auth;
using Zanfaro.Cloud.Database;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;
using Zanfaro.Game.Services.Leaderboard;
using Zanfaro.Game.Services.Startup;
using Zanfaro.Game.Services.Views;

namespace Zanfaro.Game.Services.CloudRecord;

/// <summary>
/// The signed-in player's record under <c>users/&lt;uid&gt;</c>: written field by field, read back after each
/// sign-in and on every return to the foreground. Also runs the leaderboard over all records.
/// </summary>
public sealed class FirebaseManager : Singleton<FirebaseManager>, IProfileCloudRecord
{
    /// <summary>
    /// Upper limit for how long quitting may block on the last save.
    /// </summary>
    public const float QuitSaveSeconds = 3f;

    public CloudAuth? auth;
    public DatabaseReference? DBreference;

    public SceneObject? scoreboardMenu;
    public Text? usersCountText;
    public SceneObject? scoreElement;
    public SceneObject? scoreboardContent;
    public SceneObject? nextBtn;
    public SceneObject? prevBtn;
    public LeaderboardStatus? boardStatus;
    public int usersCount;
    public int currentPage;
    public int pagesLimit = 100;
    public int pagesCount;

    // The user whose record the local profile holds (loaded, or found absent). Until then the local numbers are
    // placeholders, and saving them would overwrite the player's real record.
    private string? profileOf;
    /// <summary>
    /// Writes not yet answered; RemoveUser waits for these before it deletes.
    /// </summary>
    private readonly HashSet<Task> pendingWrites = [];
    /// <summary>
    /// The latest write for each database path, which the next write to that path is chained to.
    /// </summary>
    private readonly Dictionary<string, Task> lastWriteOf = [];

    /// <summary>True once the local profile holds the current user's record (or that user has none yet).</summary>
    public bool ProfileLoaded => CurrentUser is { } u && profileOf == u.UserId;

    private static CloudUser? CurrentUser => FirebaseDependencyCheck.HasInstance ? FirebaseDependencyCheck.Instance.user : null;

    protected override void OnBecameInstance() => World.SetService<IProfileCloudRecord>(this);

    protected override void OnDestroy()
    {
        // Replaced only while this object is still the registered service, so that a record
        // registered later by someone else is not thrown out.
        if (World.GetService<IProfileCloudRecord>() == this)
        {
            World.SetService<IProfileCloudRecord>(new NoCloudRecord());
        }
        base.OnDestroy();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            SaveDataButton();
        }
        else
        {
            LoadData();
        }
    }

    protected override void OnApplicationQuit()
    {
        // no frames follow: write the whole profile in one request and give it a moment to arrive
        if (SaveAllAtOnce() is { } save)
        {
            try
            {
                // Wait simply returns when the time is up, and quitting goes on without a log
                // line. Only a request that fails or is cancelled within that time throws, and
                // that is caught so it cannot disturb the shutdown.
                save.Wait(TimeSpan.FromSeconds(QuitSaveSeconds));
            }
            catch (AggregateException e)
            {
                NLog.Warn(string.Format(CultureInfo.InvariantCulture, RecordPaths.FailedTask, e.GetBaseException().Message));
            }
        }
    }

    public void InitializeFirebaseDB()
    {
        NLog.Log("Setting up Firebase Auth DB");
        auth = World.GetService<CloudApp>()?.Auth;
        DBreference = CloudRecords.Root(World);
    }

    public void SaveDataButton() => _ = SaveDataNow();

    /// <summary>Starts the save of <see cref="SaveDataButton"/>; the task completes when every write has answered.</summary>
    public Task SaveDataNow()
    {
        // Also covers a signed-out user: the caller then gets a finished task and nothing is sent.
        if (!ProfileLoaded)
        {
            return Task.CompletedTask;
        }
        var profile = UserDataManager.Instance.userData;
        var routines = new[]
        {
            StartCoroutine(UpdateUsernameAuth(profile.userName)),
            StartCoroutine(UpdateUsernameDatabase(profile.userName)),
            StartCoroutine(UpdateEmailDatabase(profile.userEmail)),
            StartCoroutine(UpdateUserData(profile)),
        };
        // The task ends in success even when a write failed, because the coroutines only log
        // failures. Asynchronous continuations keep the awaiting code from running inside the
        // coroutine that completes it.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        StartCoroutine(WhenFinished(routines, done));
        return done.Task;
    }

    public void LoadData() => StartCoroutine(LoadUserData());

    /// <summary>
    /// Loads the record like <see cref="LoadData"/>, but a user without a record yet gets the profile shown now
    /// saved as their record instead of the new-record defaults (a guest's progress carried to their new account).
    /// </summary>
    public void LoadDataKeepingLocalWhenNew() => StartCoroutine(LoadUserData(keepLocalWhenNew: true));

    public void UpdateUsernameDatabaseVal(string name)
    {
        // An empty name and the text "0" both count as no name. In that case the locally stored
        // name goes to the label and the account, and the temporary name in the preferences stays
        // as it was.
        if (!string.IsNullOrEmpty(name) && name != "0")
        {
            StartCoroutine(UpdateUsernameAuth(name));
            GamePrefs.SetString(PrefsKeys.TempName, name);
            return;
        }
        var stored = UserDataManager.Instance.LocalUserName();
        if (UserDataManager.Instance.userName is { } label)
        {
            label.TextValue = stored;
        }
        StartCoroutine(UpdateUsernameAuth(stored));
    }

    public void UpdateEmailDatabaseVal(string email) => StartCoroutine(UpdateEmailDatabase(email));

    public void UpdateProfileImage(string address) => StartCoroutine(UpdateImage(address));

    public void UpdateRatingVal(int n) => StartCoroutine(UpdateRating(n));

    public void UpdateGamesPlayedVal(int n) => StartCoroutine(UpdateGamesPlayed(n));

    public void UpdateMoneyVal(int n) => StartCoroutine(UpdateMoney(n));

    public void UpdateDiamondsVal(int n) => StartCoroutine(UpdateDiamonds(n));

    public void SetNewUserData(string child, string text)
    {
        if (CurrentUser is not { } u || DBreference is null || string.IsNullOrEmpty(child) || string.IsNullOrEmpty(text))
        {
            return;
        }
        // Nobody waits for this write; Watch logs its failure. The text is stored as a string,
        // even if it looks like a number.
        var field = DBreference.Child(UserPath(u, child));
        _ = Watch(WriteInOrder(field.Path, () => field.SetValueAsync(text)));
    }

    /// <summary>Removes the whole record; the task completes when the database has answered.</summary>
    public Task RemoveUser(string uid)
    {
        if (CurrentUser is null || DBreference is null || string.IsNullOrEmpty(uid))
        {
            return Task.CompletedTask;
        }
        // Without this mark ProfileLoaded is false, so a later pause or quit cannot save the
        // profile and recreate the removed record. The next successful load sets it again.
        if (profileOf == uid)
        {
            profileOf = null;
        }
        // writes still under way would bring parts of the record back after the removal
        StopAllCoroutines();
        var tree = DBreference;
        // The array is a snapshot of the writes under way now. ContinueWith runs the removal even
        // if one of them failed, and Unwrap makes the task last until the removal itself has
        // answered. Watch logs a failed removal, and the returned task still completes normally.
        var before = Task.WhenAll(pendingWrites.ToArray());
        return Watch(before.ContinueWith(_ => tree.Child(RecordPaths.Users).Child(uid).RemoveValueAsync(), TaskScheduler.Default).Unwrap());
    }

    public IEnumerator UpdateUsernameAuth(string name)
    {
        if (CurrentUser is null || auth is null || string.IsNullOrEmpty(name))
        {
            yield break;
        }
        var task = auth.UpdateProfileAsync(name, null);
        yield return new WaitUntil(() => task.IsCompleted);
        if (!task.IsCompletedSuccessfully)
        {
            Warn(task);
            yield break;
        }
        // The record follows only after the account has accepted the name, so a refused name is
        // not written from here.
        StartCoroutine(UpdateUsernameDatabase(name));
    }

    public IEnumerator UpdateUsernameDatabase(string name) => WriteField(RecordPaths.Username, name);

    public IEnumerator UpdateEmailDatabase(string email) => WriteField(RecordPaths.Email, email);

    public IEnumerator UpdateImage(string address) => WriteField(RecordPaths.ProfileImage, address);

    public IEnumerator UpdateRating(int n) => WriteField(RecordPaths.Rating, n);

    public IEnumerator UpdateGamesPlayed(int n) => WriteField(RecordPaths.GamesPlayed, n);

    public IEnumerator UpdateMoney(int n) => WriteField(RecordPaths.Money, n);

    public IEnumerator UpdateDiamonds(int n) => WriteField(RecordPaths.Diamonds, n);

    public IEnumerator UpdateVerified(int n)
    {
        // Other values are not sent. The empty enumerator lets the caller start it as a coroutine
        // all the same.
        if (n is not (0 or 1))
        {
            return Enumerable.Empty<object>().GetEnumerator();
        }
        // The local state changes in the callback, so only after the database has accepted the
        // value.
        return WriteField(RecordPaths.Verified, n, () => UserDataManager.Instance.SetVerifiedState(n, false));
    }

    public IEnumerator UpdateUserLanguage(string name) => WriteField(RecordPaths.Language, name);

    public IEnumerator UpdateUserData(CustomUser profile)
    {
        // the fields go one after the other: once another account has signed in, the rest are not theirs
        var owner = CurrentUser?.UserId;
        // WriteField looks up the current user when it starts, so without the checks between the
        // fields the remaining numbers would go into the new account's record.
        yield return StartCoroutine(UpdateRating(profile.rating));
        if (CurrentUser?.UserId != owner)
        {
            yield break;
        }
        yield return StartCoroutine(UpdateGamesPlayed(profile.gamesPlayed));
        if (CurrentUser?.UserId != owner)
        {
            yield break;
        }
        yield return StartCoroutine(UpdateMoney(profile.money));
        if (CurrentUser?.UserId != owner)
        {
            yield break;
        }
        yield return StartCoroutine(UpdateDiamonds(profile.diamonds));
        if (CurrentUser?.UserId != owner)
        {
            yield break;
        }
        StartCoroutine(UpdateVerified(profile.verifiedState));
        yield return StartCoroutine(UpdateUserLanguage(InterfaceLanguageName()));
    }

    public IEnumerator LoadUserData() => LoadUserData(keepLocalWhenNew: false);

    private IEnumerator LoadUserData(bool keepLocalWhenNew)
    {
        if (CurrentUser is not { } u || DBreference is null)
        {
            yield break;
        }
        var task = DBreference.Child(RecordPaths.Users).Child(u.UserId).GetValueAsync();
        yield return new WaitUntil(() => task.IsCompleted);
        if (!task.IsCompletedSuccessfully)
        {
            Warn(task);
            yield break;
        }
        // The user may have changed while the request was under way, so the id captured at the
        // start is compared with the current one.
        if (CurrentUser?.UserId != u.UserId)
        {
            // signed out or another account meanwhile: this record is not theirs
            yield break;
        }
        var snapshot = task.Result;
        var data = UserDataManager.Instance;
        var read = RecordReading.Read(snapshot.Exists ? snapshot.ChildTexts() : null, data.userData, data.LocalUserName());
        // Has to come before the switch: SaveDataButton does nothing until ProfileLoaded is true,
        // so the saves in the cases below would be dropped.
        profileOf = u.UserId;
        switch (read.Kind)
        {
            case RecordReadKind.NoRecord when keepLocalWhenNew:
                SaveDataButton();
                break;
            case RecordReadKind.NoRecord:
                data.SetProfileData(read.Profile, false);
                break;
            // The local profile stays as it is and is saved over the unfinished record.
            case RecordReadKind.Incomplete:
                SaveDataButton();
                break;
            default:
                // Set before the save below, so that the save sends the loaded values along with
                // the ones filled in locally.
                data.SetProfileData(read.Profile, false);
                if (read.FilledFromLocal.Count > 0)
                {
                    // complete the record with what the profile shows now
                    SaveDataButton();
                }
                break;
        }
    }

    public void ScoreboardButton() => Board.Open();

    public void Prev() => Board.Prev();

    public void Next() => Board.Next();

    /// <summary>Writes every field of the profile in one request; null when there is nothing to save.</summary>
    public Task? SaveAllAtOnce()
    {
        if (!ProfileLoaded || DBreference is null)
        {
            return null;
        }
        var profile = UserDataManager.Instance.userData;
        var fields = new Dictionary<string, object?>
        {
            [RecordPaths.Username] = profile.userName,
            [RecordPaths.Email] = profile.userEmail,
            [RecordPaths.Rating] = profile.rating,
            [RecordPaths.GamesPlayed] = profile.gamesPlayed,
            [RecordPaths.Money] = profile.money,
            [RecordPaths.Diamonds] = profile.diamonds,
            [RecordPaths.Language] = InterfaceLanguageName(),
        };
        // Any other state is left out of the request, so a value of 2, for example, does not touch
        // the stored field.
        if (profile.verifiedState is 0 or 1)
        {
            fields[RecordPaths.Verified] = profile.verifiedState;
        }
        // ProfileLoaded was checked above and is true only with a current user, hence the
        // null-forgiving operator.
        return DBreference.Child(RecordPaths.Users).Child(CurrentUser!.UserId).UpdateChildrenAsync(fields);
    }

    /// <summary>
    /// Created on first use and then kept, so opening and paging work on the same board.
    /// </summary>
    internal LeaderboardBoard Board => board ??= new LeaderboardBoard(this);

    private LeaderboardBoard? board;

    internal bool HasSignedInAuthUser => auth?.CurrentUser is not null;

    private IEnumerator WriteField(string child, object value, Action? onSuccess = null)
    {
        // Null and empty text are skipped and leave the stored field alone, while zero is a real
        // value: 0 coins is written, an empty email is not.
        if (CurrentUser is not { } u || DBreference is null || value is string { Length: 0 } || value is null)
        {
            yield break;
        }
        // The path is fixed here with the user of this moment, so a write that has to queue still
        // goes to that user's record after an account change.
        var field = DBreference.Child(UserPath(u, child));
        var task = WriteInOrder(field.Path, () => field.SetValueAsync(value));
        yield return new WaitUntil(() => task.IsCompleted);
        if (!task.IsCompletedSuccessfully)
        {
            Warn(task);
            yield break;
        }
        onSuccess?.Invoke();
    }

    /// <summary>
    /// Sends a field's write once the field's previous write has answered. Saves started close together (a coin
    /// change, a rating change, the pause) would otherwise race, and an older value could land last.
    /// </summary>
    private Task WriteInOrder(string path, Func<Task> send)
    {
        var before = lastWriteOf.TryGetValue(path, out var previous) ? previous : Task.CompletedTask;
        // If 10 and then 20 are saved, 20 is sent only once 10 has answered. The continuation runs
        // whatever the outcome, so a failed write does not block the later ones. Unwrap makes the
        // stored task last until the database answers, not just until the request is sent.
        var write = before.ContinueWith(_ => send(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        lastWriteOf[path] = write;
        return Track(write);
    }

    private Task Track(Task write)
    {
        pendingWrites.Add(write);
        var queue = World.MainThread;
        // The continuation runs on a worker thread and HashSet does not support concurrent
        // changes, so the removal is posted to the main thread.
        write.ContinueWith(_ => queue.Post(() => pendingWrites.Remove(write)), TaskScheduler.Default);
        return write;
    }

    private static IEnumerator WhenFinished(Coroutine[] routines, TaskCompletionSource done)
    {
        // A routine counts as done whether its write succeeded or ended early with a warning.
        yield return new WaitUntil(() => routines.All(r => r.IsDone));
        done.TrySetResult();
    }

    private Task Watch(Task task)
    {
        var queue = World.MainThread;
        // The returned task ends after the given one and does not carry its failure on; the
        // warning is posted to the main thread.
        return task.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                queue.Post(() => Warn(t));
            }
        }, TaskScheduler.Default);
    }

    private static string UserPath(CloudUser u, string child) => RecordPaths.Users + "/" + u.UserId + "/" + child;

    private static string InterfaceLanguageName() => LocalizationManager.Instance.CurrentLanguageName;

    internal static void Warn(Task task) =>
        NLog.Warn(string.Format(CultureInfo.InvariantCulture, RecordPaths.FailedTask, CloudRecords.FailureText(task)));

    /// <summary>
    /// Takes the service's place once the manager is destroyed, so that later callers still find a
    /// record and their calls do nothing.
    /// </summary>
    private sealed class NoCloudRecord : IProfileCloudRecord
    {
        public void SaveDataButton()
        {
        }

        public void SetNewUserData(string child, string text)
        {
        }
    }
}
