/*
 * Shows one player's values in a board row and loads the picture in the background. The board
 * clones a template, where OnCloned replaces the references, then calls NewScoreElement, which
 * fills the labels at once and sets the picture later on the main thread.
 */
using System.Globalization;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Threading;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;
using Zanfaro.Game.Services.Startup;

namespace Zanfaro.Game.Services.Leaderboard;

/// <summary>One row of the board.</summary>
public sealed class ScoreElement : Component
{
    public Image? profileImg;
    public Text? usernameText;
    public Text? rank;
    public Text? gamesPlayed;
    public Text? money;
    public Text? rating;
    public SceneObject? verifiedObj;

    /// <summary>The address of the picture this row asked for; empty when none.</summary>
    public string PhotoAddress { get; private set; } = "";

    public void NewScoreElement(int rank, string username, int gamesPlayed, int money, int rating, int verified, string photo)
    {
        Set(usernameText, username);
        Set(this.rank, Number(rank) + ".");
        Set(this.gamesPlayed, Number(gamesPlayed));
        Set(this.money, Number(money));
        Set(this.rating, "★" + Number(rating));
        // Only the value 1 shows the mark; 0 or any other number hides it.
        verifiedObj?.SetActive(verified == 1);
        PhotoAddress = photo;
        if (string.IsNullOrEmpty(photo))
        {
            return;
        }
        WebPicture.GetAsync(photo).ContinueWithOnMainThread(World.MainThread, task =>
        {
            var answer = ((Task<WebPictureResult>)task).Result;
            // The row can be destroyed while the picture loads, for example when the board reloads
            // its rows. Nothing would then own the picture, so it is disposed here.
            if (IsDestroyed)
            {
                answer.Picture?.Dispose();
                return;
            }
            if (answer.Picture is { } picture && profileImg is not null)
            {
                profileImg.Picture = picture;
            }
            else if (answer.Error is { } error)
            {
                NLog.Log(error);
            }
        });
    }

    /// <summary>
    /// Each reference is swapped for what the clone map gives for it. A null result is allowed,
    /// since the labels, the mark and the picture are null-checked before use.
    /// </summary>
    protected override void OnCloned(CloneMap map)
    {
        profileImg = map.MapOrNull(profileImg);
        usernameText = map.MapOrNull(usernameText);
        rank = map.MapOrNull(rank);
        gamesPlayed = map.MapOrNull(gamesPlayed);
        money = map.MapOrNull(money);
        rating = map.MapOrNull(rating);
        verifiedObj = map.MapOrNull(verifiedObj);
    }

    private static void Set(Text? label, string value)
    {
        if (label is not null)
        {
            label.TextValue = value;
        }
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
