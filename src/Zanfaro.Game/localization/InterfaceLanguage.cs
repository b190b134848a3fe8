namespace Zanfaro.Game.Localization;

/// <summary>One interface language: its English name, its code, its own name and the locale its fonts need.</summary>
public sealed record InterfaceLanguage(string Name, string Code, string NativeName, string FontLocale);
