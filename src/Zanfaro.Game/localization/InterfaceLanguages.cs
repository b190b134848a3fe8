/*
 * Holds the fixed table of interface languages and looks entries up by code or English name,
 * ignoring case. Find tries the code before the name, so "uk" and "Ukrainian" give the same entry;
 * null or unknown input gives null, and the caller picks the fallback.
 */
namespace Zanfaro.Game.Localization;

/// <summary>The ten interface languages, in the order the language menu lists them.</summary>
public static class InterfaceLanguages
{
    /// <summary>
    /// Must stay above All: static initialisers run in textual order, so below it All would start
    /// with a null entry.
    /// </summary>
    public static readonly InterfaceLanguage English = new("English", "en", "English", "en");

    public static IReadOnlyList<InterfaceLanguage> All { get; } =
    [
        English,
        new("Romanian", "ro", "Română", "ro"),
        new("Russian", "ru", "Русский", "ru"),
        new("Chinese", "zh", "简体中文", "zh-CN"),
        new("Hindi", "hi", "हिन्दी", "hi"),
        new("Spanish", "es", "Español", "es"),
        new("French", "fr", "Français", "fr"),
        new("Korean", "ko", "한국어", "ko"),
        new("Japanese", "ja", "日本語", "ja"),
        new("Ukrainian", "uk", "Українська", "uk"),
    ];

    public static InterfaceLanguage? ByCode(string? code) =>
        All.FirstOrDefault(l => string.Equals(l.Code, code, StringComparison.OrdinalIgnoreCase));

    public static InterfaceLanguage? ByName(string? name) =>
        All.FirstOrDefault(l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>A language by its code or its English name.</summary>
    public static InterfaceLanguage? Find(string? codeOrName) => ByCode(codeOrName) ?? ByName(codeOrName);
}
