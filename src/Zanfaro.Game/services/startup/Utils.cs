namespace Zanfaro.Game.Services.Startup;

/// <summary>Preference keys and sign-in kind codes shared by all sign-in code.</summary>
public static class Utils
{
    public const string REMEMBER_ME = "REMEMBER_ME";
    public const string LOGGED = "LOGGED";
    public const string AppleUserIdKey = "AppleUserId";

    public const int NONE = 0;
    public const int Email = 1;
    public const int Google = 2;
    public const int Facebook = 3;
    public const int Twitter = 4;
    public const int Anonymous = 5;
    public const int Phone = 6;

    /// <summary>Written after a sign-in, never read by the game.</summary>
    public const string DisplayNameKey = "DisplayName";
    public const string DisplayEmailKey = "DisplayEmail";
}
