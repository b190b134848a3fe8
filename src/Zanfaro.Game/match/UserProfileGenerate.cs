using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Match;

/// <summary>The in-game profile panel a seat opens: picture, name, e-mail, games, ranking, badge and a few stars.</summary>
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

    protected override void Awake() => World.SetSingleton(typeof(UserProfileGenerate), this);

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

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.TextValue = value;
        }
    }
}
