using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace SocialApp;

/// <summary>Shows the signed-in user's name, initials and address whenever the profile tab opens.</summary>
public sealed class OwnProfileView : Component
{
    public Text? NameLabel;
    public Text? EmailLabel;
    public Text? InitialsLabel;

    protected override void OnEnable()
    {
        if (AppManager.USER_PROFILE is not { } profile)
        {
            return;
        }
        if (EmailLabel is not null)
        {
            EmailLabel.TextValue = profile.FIREBASE_USER?.Email ?? "";
        }
        profile.GetUserFullName(Show);
    }

    private void Show(string name)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (NameLabel is not null)
        {
            NameLabel.TextValue = name;
        }
        if (InitialsLabel is not null)
        {
            InitialsLabel.TextValue = Initials(name);
        }
    }

    /// <summary>The first letters of the first two words, upper case: "Ann Lee" gives "AL".</summary>
    public static string Initials(string name) =>
        string.Concat(name.Split(' ', StringSplitOptions.RemoveEmptyEntries).Take(2).Select(word => char.ToUpperInvariant(word[0])));
}
