using System.Globalization;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Match;

/// <summary>A list row that shows a profile: its name with its rating, and its picture.</summary>
public sealed class UIPlayer : Component
{
    public Text? text;
    public Image? image;

    public void SetPlayer(CustomUser? userData)
    {
        if (userData is null)
        {
            return;
        }
        if (text is not null)
        {
            text.TextValue = userData.userName + MatchTexts.PlayerRatingSeparator + userData.rating.ToString(CultureInfo.InvariantCulture);
        }
        if (userData.profileImage is not null && image is not null)
        {
            image.Picture = userData.profileImage;
        }
    }
}
