using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Match;

/// <summary>One row of the finish screen: a ranked seat's name, average rating and its three cards.</summary>
public sealed class UserFinishStatsCell : Component
{
    public Text? playerName;
    public Text? playerRating;
    public Image[] memeCards = [];

    /// <summary>Shown in a card place for a round in which the seat laid no card.</summary>
    public Picture? emptyCard;

    /// <summary>The bot seat this row's best-meme control refers to.</summary>
    public int userId;

    protected override void OnCloned(CloneMap map)
    {
        memeCards = memeCards.Select(map.Map).ToArray();
    }

    /// <summary>A control on the row.</summary>
    public void SetBestMeme() => UsersCustomList.Instance.SetUserBestMeme(userId);
}
