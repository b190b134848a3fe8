using Zanfaro.Game.Match;

namespace Zanfaro.Game.Loading;

/// <summary>
/// An interface language: <see cref="Name"/> is the name the game compares with a card's languages, <see cref="Code"/>
/// the code of translations and texts, <see cref="FontLocale"/> the locale that picks the right CJK glyph forms.
/// </summary>
public sealed record InterfaceLanguage
{
    public required string Name { get; init; }
    public required string Code { get; init; }
    public required string NativeName { get; init; }
    public required string FontLocale { get; init; }

    public MainLanguage AsMainLanguage => Enum.Parse<MainLanguage>(Name);
}
