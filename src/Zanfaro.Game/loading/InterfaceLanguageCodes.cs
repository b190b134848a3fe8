using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Loading;

/// <summary>The codes of the ten interface languages, in menu order.</summary>
public static class InterfaceLanguageCodes
{
    public static readonly IReadOnlyList<string> All = InterfaceLanguages.All.Select(l => l.Code).ToArray();

    public static string Fallback => InterfaceLanguages.English.Code;

    /// <summary>Null when <paramref name="texts"/> has a non-empty text for every code, else the first code without one.</summary>
    public static string? FirstMissing(IReadOnlyDictionary<string, string> texts)
    {
        foreach (var code in All)
        {
            if (!texts.TryGetValue(code, out var text) || string.IsNullOrWhiteSpace(text))
                return code;
        }
        return null;
    }

    /// <summary>Null when the list is exactly the ten codes in order, else what is wrong with it.</summary>
    public static string? CheckList(IReadOnlyList<string> codes) =>
        codes.SequenceEqual(All) ? null : $"languages must be [{string.Join(", ", All)}], found [{string.Join(", ", codes)}]";
}
