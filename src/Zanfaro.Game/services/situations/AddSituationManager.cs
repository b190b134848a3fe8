/*
 * Runs the player-written situation form and holds the accepted situations handed out through
 * IVerifiedSituationList. InitializeDB has to run first, because the coroutines that read or write
 * the database end early while DBreference is null. OpenMenu locks the form and starts FormGate,
 * which reads the player's own submissions and unlocks the fields if SituationGate allows another.
 * SendSituation then validates the input and starts two writes, the situation itself and a pointer
 * to it, tied together by one time stamp. Separately, GetAllValidSituations waits for a signed-in
 * user and fills dbSituations from the shared list.
 */
using System.Collections;
using System.Net.Mail;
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
using Zanfaro.Game.Services.CloudRecord;
using Zanfaro.Game.Services.Startup;
using Zanfaro.Game.Services.Views;

namespace Zanfaro.Game.Services.Situations;

/// <summary>
/// Situations written by players: the submission form with its rules, the one-pending-situation gate, and the
/// accepted situations that the match mixes into its rounds.
/// </summary>
public sealed class AddSituationManager : Component, IVerifiedSituationList
{
    /// <summary>
    /// Submissions are stored per player below this node, as user id and then time stamp; the
    /// shared list below is read here but not written.
    /// </summary>
    public const string AllSituations = "allSituations";
    public const string AllVerifiedSituations = "allVerifiedSituations";
    public const int MinSituationLength = 40;
    /// <summary>
    /// Balance needed to send, which is higher than the price: with 9 diamonds the form refuses,
    /// with 10 it sends and passes a price of 5 to SetDiamonds.
    /// </summary>
    public const int MinDiamonds = 10;
    public const int SituationPrice = 5;

    public CloudAuth? auth;
    public DatabaseReference? DBreference;
    public SituationData uploadSituation = new();
    public List<SituationData> dbSituations = [];
    public SceneObject? addSituationMenu;
    public InputField? emailField;
    public InputField? situationField;
    public Button? sendButton;

    /// <summary>The line that says why the form is locked, or what sending costs.</summary>
    public SituationFormStatus? formStatus;
    public string timeStamp = "";

    /// <summary>Where the stamp and the added date come from.</summary>
    public TimeProvider clock = TimeProvider.System;

    /// <summary>
    /// This is the live list, not a copy, so a caller that took it before loading finished sees the
    /// entries once they are added.
    /// </summary>
    public IReadOnlyList<SituationData> VerifiedSituations => dbSituations;

    /// <summary>True once the accepted situations of this start have been read.</summary>
    public bool SituationsLoaded { get; private set; }

    /// <summary>
    /// Looked up again at each use, so a wait on it notices a sign-in that completes later; it is
    /// null while the start-up check has no instance.
    /// </summary>
    private static CloudUser? CurrentUser => FirebaseDependencyCheck.HasInstance ? FirebaseDependencyCheck.Instance.user : null;

    protected override void Awake() => World.SetService<IVerifiedSituationList>(this);

    /// <summary>
    /// Without a registered CloudApp auth stays null. A null DBreference makes the form report that
    /// a sign-in is needed.
    /// </summary>
    public void InitializeDB()
    {
        NLog.Log("Setting up Firebase Storage DB");
        auth = World.GetService<CloudApp>()?.Auth;
        DBreference = CloudRecords.Root(World);
    }

    /// <summary>
    /// The controls are locked before the gate starts, so nothing can be typed or sent while the
    /// earlier submissions are still being read.
    /// </summary>
    public void OpenMenu()
    {
        MenuLayer.Show(addSituationMenu);
        SetControls(false);
        formStatus?.Show(SituationFormState.Checking);
        StartCoroutine(FormGate());
    }

    /// <summary>
    /// Checks run in order: address, text length, diamonds, user. The first that fails shows its
    /// notice and returns before anything is locked or written, so the player can correct the input
    /// and press again.
    /// </summary>
    public void SendSituation()
    {
        var now = clock.GetLocalNow().DateTime;
        var utc = clock.GetUtcNow().UtcDateTime;
        // The stamp is built from local time while the added date further down uses UTC. It is
        // kept in a field because the record's key and the last-situation pointer must carry the
        // same value.
        timeStamp = SituationStamp.For(now);
        NLog.Log("DateTime: " + utc.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        var notices = MainUiUtils.Instance;
        var email = emailField?.Text ?? "";
        var text = situationField?.Text ?? "";
        if (!IsValidMail(email))
        {
            notices.ShowFullScreenInfo(true, Tr("situationLoginError"), 2);
            notices.ShowMiniNotification(true, Tr("situationLoginHint"), 4);
            return;
        }
        // Length counts UTF-16 units of the untrimmed text, so 39 are refused and 40 pass, with
        // spaces included.
        if (string.IsNullOrEmpty(text) || text.Length < MinSituationLength)
        {
            notices.ShowFullScreenInfo(true, Tr("situationLengthError"), 2);
            notices.ShowMiniNotification(true, Tr("situationLengthHint"), 4);
            return;
        }
        if (UserDataManager.Instance.userData.diamonds < MinDiamonds)
        {
            notices.ShowMiniNotification(true, Tr("situationNeedsDiamonds"), 5);
            return;
        }
        if (CurrentUser is null)
        {
            notices.ShowMiniNotification(true, Tr("situationUploadError"), 5);
            return;
        }
        // Locking before the writes start keeps a second press from sending the text twice. The
        // controls stay locked after success and failure alike, until OpenMenu runs the gate
        // again.
        SetControls(false);
        formStatus?.Show(SituationFormState.Sending);
        uploadSituation = new SituationData
        {
            situationText = text,
            language = LocalizationManager.Instance.CurrentLanguageName,
            addedDate = SituationStamp.AddedDate(utc),
            addedByUser = UserDataManager.Instance.userData.userName,
            userEmail = email,
            uploadedTime = timeStamp,
            situationType = "None",
            verifiedState = 0,
        };
        UploadNewSituation(uploadSituation);
        FirebaseManager.Instance.UpdateEmailDatabaseVal(email);
        // the profile takes the address too, or its next save would write the old one back
        var profile = UserDataManager.Instance;
        profile.userData.userEmail = email;
        if (profile.emailText is not null)
        {
            profile.emailText.TextValue = email;
        }
        StartCoroutine(WriteLastSituation(timeStamp));
        emailField?.SetTextWithoutNotify("");
    }

    public void UploadNewSituation(SituationData situation) => StartCoroutine(Upload(situation));

    /// <summary>
    /// Tests syntax alone and contacts no mail server: "ann" fails for lack of an @, while
    /// "ann@host" passes even without a dot in the domain.
    /// </summary>
    public static bool IsValidMail(string text) => !string.IsNullOrWhiteSpace(text) && MailAddress.TryCreate(text, out _);

    public IEnumerator GetAllValidSituations()
    {
        if (DBreference is null)
        {
            yield break;
        }
        // the shared list is for signed-in players: at start-up the kept sign-in is still on its way
        yield return new WaitUntil(() => CurrentUser is not null);
        var task = DBreference.Child(AllVerifiedSituations).OrderByChild(nameof(SituationData.uploadedTime)).GetValueAsync();
        // Polling the task lets the coroutine yield instead of blocking, and Result further down
        // is read only from a task that has completed successfully.
        yield return new WaitUntil(() => task.IsCompleted);
        // A failed read leaves SituationsLoaded false and adds nothing to the list.
        if (!task.IsCompletedSuccessfully)
        {
            FirebaseManager.Warn(task);
            yield break;
        }
        // The query sorts ascending by uploadedTime, so reversing it puts the highest stamp first,
        // and that order carries over into dbSituations.
        var newestFirst = task.Result.Children.Reverse().ToList();
        yield return new WaitForSeconds(0.1f);
        foreach (var child in newestFirst)
        {
            // SendSituation writes verifiedState 0, so an entry still carrying that value is
            // skipped; it has to read "1" to be added.
            if (child.Child(nameof(SituationData.verifiedState)).Text() == "1")
            {
                dbSituations.Add(SituationJson.Read(child));
            }
        }
        SituationsLoaded = true;
    }

    private IEnumerator FormGate()
    {
        if (CurrentUser is not { } u || DBreference is null)
        {
            formStatus?.Show(SituationFormState.SignInNeeded);
            yield break;
        }
        var task = DBreference.Child(AllSituations).Child(u.UserId).GetValueAsync();
        yield return new WaitUntil(() => task.IsCompleted);
        if (!task.IsCompletedSuccessfully)
        {
            SetControls(false);
            formStatus?.Show(SituationFormState.CheckFailed);
            FirebaseManager.Warn(task);
            yield break;
        }
        var own = task.Result;
        if (own.Exists)
        {
            NLog.Log("snapshot2: " + own);
        }
        var notices = MainUiUtils.Instance;
        // The snapshot goes to the gate even when the player has no node yet; the Exists test
        // above affects the log line alone.
        var outcome = SituationGate.For(own);
        // The outcome is used twice: here for the status line, then below for the controls and
        // notices. An outcome not named here shows CheckFailed and matches no case below, so the
        // form keeps the lock set by OpenMenu.
        formStatus?.Show(outcome switch
        {
            GateOutcome.NothingPending or GateOutcome.Accepted or GateOutcome.Rejected => SituationFormState.Ready,
            GateOutcome.Waiting => SituationFormState.Waiting,
            _ => SituationFormState.CheckFailed,
        });
        switch (outcome)
        {
            case GateOutcome.NothingPending:
                OpenForTyping();
                break;
            case GateOutcome.Accepted:
                OpenForTyping();
                notices.ShowMiniNotification(true, Tr("situationReady"), 5);
                break;
            case GateOutcome.Rejected:
                OpenForTyping();
                notices.ShowFullScreenInfo(true, Tr("situationRejected"), 2);
                notices.ShowMiniNotification(true, Tr("situationRejectedHint"), 8);
                break;
            case GateOutcome.Waiting:
                SetControls(false);
                notices.ShowFullScreenInfo(true, Tr("situationWaiting"), 2);
                notices.ShowMiniNotification(true, Tr("situationWaiting"), 8);
                break;
        }
    }

    private IEnumerator Upload(SituationData situation)
    {
        if (CurrentUser is not { } u || DBreference is null)
        {
            yield break;
        }
        // The stamp is the key, giving allSituations, then the user id, then the stamp. The user
        // is checked again here because the path needs the id and UploadNewSituation can be called
        // without going through SendSituation.
        var task = DBreference.Child(AllSituations).Child(u.UserId).Child(situation.uploadedTime).SetRawJsonValueAsync(SituationJson.Write(situation));
        yield return new WaitUntil(() => task.IsCompleted);
        if (!task.IsCompletedSuccessfully)
        {
            formStatus?.Show(SituationFormState.SendFailed);
            FirebaseManager.Warn(task);
            yield break;
        }
        addSituationMenu?.SetActive(false);
        SetControls(false);
        // The price is passed on only after the write has succeeded, so a failed upload returns
        // above without costing diamonds.
        UserDataManager.Instance.SetDiamonds(0, 0, SituationPrice);
        MainUiUtils.Instance.ShowMiniNotification(true, Tr("situationSent"), 5);
        // the shared copy under allVerifiedSituations is published by moderation, which alone writes that list
    }

    private IEnumerator WriteLastSituation(string stamp)
    {
        if (CurrentUser is not { } u || DBreference is null)
        {
            yield break;
        }
        // The pointer sits in the same user node as the stamped situations, so not every child of
        // that node is a situation. Its value is the stamp under which the newest one was filed.
        var task = DBreference.Child(AllSituations).Child(u.UserId).Child(SituationGate.LastSituation).Child(SituationGate.LastSituationId).SetValueAsync(stamp);
        yield return new WaitUntil(() => task.IsCompleted);
        if (!task.IsCompletedSuccessfully)
        {
            FirebaseManager.Warn(task);
        }
    }

    /// <summary>Unlocks the form with the caret in the first field, so the player sees where typing goes.</summary>
    private void OpenForTyping()
    {
        // The fields are made interactable before the focus is set, so the caret lands in a field
        // that already accepts typing.
        SetControls(true);
        emailField?.ActivateInputField();
    }

    /// <summary>
    /// The button and both fields change together, so the form is either fully open or fully
    /// locked; a control that was not assigned is skipped.
    /// </summary>
    private void SetControls(bool pressable)
    {
        if (sendButton is not null)
        {
            sendButton.Interactable = pressable;
        }
        if (situationField is not null)
        {
            situationField.Interactable = pressable;
        }
        if (emailField is not null)
        {
            emailField.Interactable = pressable;
        }
    }

    private static string Tr(string textId) => LocalizationManager.Instance.Text(textId);
}
