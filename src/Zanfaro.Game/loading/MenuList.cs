/*
 * Holds the menu configuration and looks up languages by code or name. DataJson fills it, and
 * GameDataReader.Menus then calls Check, which throws on the first fault. Title ids are not
 * checked here, as that needs the texts; GameData.Load does it.
 */
using Zanfaro.Game.Localization;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Loading;

/// <summary>
/// The content of menus.json: the version text, the menus of the game scene and the interface languages (each name is
/// the card language it matches).
/// </summary>
public sealed record MenuList
{
    public required string LastVersion { get; init; }
    public required MenuEntry[] Menus { get; init; }
    public required InterfaceLanguage[] Languages { get; init; }

    /// <summary>The menus the game opens by name; each must be in the list.</summary>
    public static readonly IReadOnlyList<string> NamedMenus = ["MainMenu", "InGameMenu", "GameStartSettings", "SelectLanguage", "LoginMenu"];

    /// <summary>
    /// Compares exactly, including case, and gives null when no language matches.
    /// </summary>
    public InterfaceLanguage? LanguageByCode(string code) => Languages.FirstOrDefault(l => l.Code == code);

    public InterfaceLanguage? LanguageByName(string name) => Languages.FirstOrDefault(l => l.Name == name);

    public void Check()
    {
        const string name = DataFileNames.Menus;
        if (string.IsNullOrWhiteSpace(LastVersion))
            throw new GameDataException(name, "lastVersion is empty");
        // Collects the names to catch duplicates and then serves the search for required menus;
        // "mainmenu" would not count as "MainMenu".
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < Menus.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(Menus[i].MenuName))
                throw new GameDataException(name, $"menus[{i}]: menuName is empty");
            if (!names.Add(Menus[i].MenuName))
                throw new GameDataException(name, $"menus[{i}]: menuName \"{Menus[i].MenuName}\" is used twice");
        }
        // Extra menus are allowed. An empty list fails here, with "MainMenu" reported as absent.
        var absent = NamedMenus.FirstOrDefault(m => !names.Contains(m));
        if (absent is not null)
            throw new GameDataException(name, $"menus has no \"{absent}\"");

        if (InterfaceLanguageCodes.CheckList(Languages.Select(l => l.Code).ToList()) is { } fault)
            throw new GameDataException(name, fault);
        foreach (var language in Languages)
        {
            // TryParse ignores surrounding spaces, so the parsed value is turned back into text
            // and must equal the name exactly. Any is refused although it is a member of the
            // enumeration.
            if (!Enum.TryParse<MainLanguage>(language.Name, out var parsed) || parsed == MainLanguage.Any || parsed.ToString() != language.Name)
                throw new GameDataException(name, $"language \"{language.Code}\" has the name \"{language.Name}\", which is not a card language");
        }
    }
}
