using System.Text.Json.Nodes;
using Zanfaro.Cloud;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Match;

/// <summary>
/// The in-game profile panel a seat opens: picture, name, e-mail, games, ranking, badge and a few stars. Its report
/// control reports the player shown to the operators; it only reacts for a player with an account who is not the
/// signed-in one, once per player.
/// </summary>
public sealed class UserProfileGenerate : Component
{
    public Image? profileImage;
    public Text? userName;

    /// <summary>Optional: not every panel shows the e-mail.</summary>
    public Text? emailText;
    public Text? gamesPlayedText;
    public Text? rankingText;
    public SceneObject? verifiedCheck;
    public List<SceneObject> stars = [];
    public Button? addFriendBtn;
    public Button? reportBtn;

    public int starsCount;
    public CustomUser? profile;

    /// <summary>The panel of the running world's scene, once one has been created.</summary>
    public static UserProfileGenerate? Instance => World.CurrentOrNull?.GetSingleton(typeof(UserProfileGenerate)) as UserProfileGenerate;

    /// <summary>The server function that files a report.</summary>
    public const string ReportFunction = "ReportContent";

    /// <summary>How long the notice about a report stays, in seconds.</summary>
    public const float ReportNoticeSeconds = 3f;

    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private string? sending;

    protected override void Awake()
    {
        World.SetSingleton(typeof(UserProfileGenerate), this);
        reportBtn?.OnClick.AddListener(ReportShownPlayer);
        UpdateReportControl();
    }

    protected override void OnDestroy()
    {
        if (World.GetSingleton(typeof(UserProfileGenerate)) == this)
        {
            World.SetSingleton(typeof(UserProfileGenerate), null);
        }
    }

    public void SetStars(int count)
    {
        starsCount = count;
        for (var i = 0; i < stars.Count; i++)
        {
            stars[i].SetActive(i < count);
        }
    }

    public void SetProfileData(CustomUser? data)
    {
        profile = data;
        UpdateReportControl();
        if (data is null)
        {
            return;
        }
        if (data.profileImage is not null && profileImage is not null)
        {
            profileImage.Picture = data.profileImage;
        }
        SetText(userName, data.userName);
        var texts = LocalizationManager.Instance;
        SetText(emailText, texts.Format(MatchTexts.ProfileEmailId, data.userEmail));
        SetText(gamesPlayedText, texts.Format(MatchTexts.ProfileGamesPlayedId, data.gamesPlayed));
        SetText(rankingText, texts.Format(MatchTexts.ProfileRankingId, data.rating));
        verifiedCheck?.SetActive(data.verifiedState == 1);
    }

    /// <summary>True when the player shown can be reported now: an account of someone else, not reported yet, no report on its way.</summary>
    public bool CanReportShownPlayer =>
        profile is { userId.Length: > 0 } shown && sending is null && !reported.Contains(shown.userId)
        && World.GetService<CloudApp>()?.Auth.CurrentUser is { } me && me.UserId != shown.userId;

    /// <summary>The report control: files a report of the player shown, then tells how it went.</summary>
    public void ReportShownPlayer()
    {
        if (!CanReportShownPlayer || World.GetService<CloudApp>() is not { } cloud)
        {
            return;
        }
        var target = profile!.userId;
        var reporter = cloud.Auth.CurrentUser!.UserId;
        sending = target;
        UpdateReportControl();
        var world = World;
        _ = Task.Run(async () =>
        {
            var ok = false;
            try
            {
                await cloud.Functions.GetHttpsCallable(ReportFunction).CallAsync(new JsonObject
                {
                    ["_reporterId"] = reporter,
                    ["_kind"] = "user",
                    ["_where"] = "",
                    ["_item"] = target,
                    ["_reason"] = "",
                }).ConfigureAwait(false);
                ok = true;
            }
            catch (Exception e)
            {
                world.Log.Warning($"The report of a player failed: {e.Message}");
            }
            world.MainThread.Post(() => ReportAnswered(target, ok));
        });
    }

    private void ReportAnswered(string target, bool ok)
    {
        sending = null;
        if (ok)
        {
            reported.Add(target);
        }
        UpdateReportControl();
        var texts = LocalizationManager.Instance;
        MainUiUtils.Instance.ShowMiniNotification(true, texts.Text(ok ? MatchTexts.ProfileReportSentId : MatchTexts.ProfileReportFailedId), ReportNoticeSeconds);
    }

    private void UpdateReportControl()
    {
        if (reportBtn is not null)
        {
            reportBtn.Interactable = CanReportShownPlayer;
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.TextValue = value;
        }
    }
}
