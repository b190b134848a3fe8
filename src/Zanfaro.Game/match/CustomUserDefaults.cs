namespace Zanfaro.Game.Match;

/// <summary>Starting values of a new profile.</summary>
public static class CustomUserDefaults
{
    /// <summary>E-mail shown for a guest who has not signed in.</summary>
    public const string GuestEmail = "guest@zanfaro.local";

    public const int Money = 1500;

    public const int Diamonds = 10;
}
