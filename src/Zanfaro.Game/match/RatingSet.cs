using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Match;

/// <summary>
/// The star panel through which the local player rates the bot whose turn it is. The stars chosen (the last choice
/// counts) are added to that bot's game score once, when its turn ends.
/// </summary>
public sealed class RatingSet : Component
{
    public SceneObject? parentObj2;
    public SceneObject? messageItem;

    /// <summary>Picture k − 1 stands for a rating of k stars.</summary>
    public List<SceneObject> starsRating = [];
    public int starsCount = 5;
    public int starsSet;
    public Text? userName;
    public UserData? user;

    public void OpenRatingPanel(bool state, UserData? userData)
    {
        SetUser(userData);
        ClearStars();
        parentObj2?.SetActive(state);
        messageItem?.SetActive(!state);
    }

    public void SetUserRate(UserData? userData) => SetUser(userData);

    /// <summary>A star control: shows the panel and the picture for that many stars.</summary>
    public void SetStars(int count)
    {
        parentObj2?.SetActive(true);
        starsSet = count;
        ShowStarPicture(count);
    }

    /// <summary>Adds one review and the chosen stars to the rated seat, then clears the panel.</summary>
    public void SetStarsToUser()
    {
        if (user?.playerData is { } profile)
        {
            profile.usersReviewed += 1;
            profile.gameTempRating += starsSet;
        }
        user = null;
        ClearStars();
        parentObj2?.SetActive(false);
    }

    private void SetUser(UserData? userData)
    {
        if (userData is null)
        {
            return;
        }
        user = userData;
        if (userName is not null)
        {
            userName.TextValue = userData.playerData?.userName ?? "";
        }
    }

    private void ClearStars()
    {
        starsSet = 0;
        ShowStarPicture(0);
    }

    private void ShowStarPicture(int count)
    {
        for (var i = 0; i < starsRating.Count; i++)
        {
            starsRating[i].SetActive(count > 0 && i == count - 1);
        }
    }
}
