using System.Text.RegularExpressions;

namespace Zanfaro.Game.Demos.Data;

/// <summary>
/// The typed names of the storage scenes: letters, digits, "-" and "_" only, 3 to 64 of them, so a name can never
/// reach outside its storage folder or the app's data folder ("../x", "a/b" and the like are refused).
/// </summary>
public static partial class StorageNames
{
    public const int MinLength = 3;

    [GeneratedRegex("^[A-Za-z0-9_-]{3,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex Safe();

    public static bool IsUsable(string name) => Safe().IsMatch(name);

    public const string Rule = "Names are 3 to 64 letters, digits, '-' or '_'.";
}
