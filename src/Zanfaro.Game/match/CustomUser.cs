using Zanfaro.Engine.Media;

namespace Zanfaro.Game.Match;

/// <summary>A player profile: the local player, a bot or the cloud copy. Shared by reference.</summary>
public sealed class CustomUser
{
    /// <summary>Avatar; null leaves the picture already shown in place.</summary>
    public Picture? profileImage;
    public string userName = "";

    /// <summary>The account of a player met through the backend; empty for bots and for a profile with no account.</summary>
    public string userId = "";
    public string userEmail = CustomUserDefaults.GuestEmail;
    public int rating;
    public int gamesPlayed;
    public int money = CustomUserDefaults.Money;
    public int diamonds = CustomUserDefaults.Diamonds;

    /// <summary>1 means verified; any other value means not verified.</summary>
    public int verifiedState;

    /// <summary>Ratings received in the game now running.</summary>
    public int usersReviewed;

    /// <summary>Stars received in the game now running.</summary>
    public int gameTempRating;

    public bool IsVerified => verifiedState == 1;
}
