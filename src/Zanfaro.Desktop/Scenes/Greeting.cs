namespace Zanfaro.Desktop.Scenes;

/// <summary>One interface language: its own name for itself and a greeting in it.</summary>
public sealed record Greeting(string Code, string LanguageName, string Text)
{
    /// <summary>The ten interface languages, in the order the showcase lists them.</summary>
    public static IReadOnlyList<Greeting> All { get; } =
    [
        new("en", "English", "Hello! Let's play 🃏"),
        new("ro", "Română", "Salut! Hai să jucăm 🎲"),
        new("ru", "Русский", "Привет! Давай сыграем 😄"),
        new("zh", "中文", "你好！我们一起玩吧 🎉"),
        new("hi", "हिन्दी", "नमस्ते! चलो खेलते हैं 🙏"),
        new("es", "Español", "¡Hola! ¿Jugamos? ⚽"),
        new("fr", "Français", "Bonjour ! On joue ? 🥐"),
        new("ko", "한국어", "안녕하세요! 같이 놀아요 🎮"),
        new("ja", "日本語", "こんにちは！遊びましょう 🍣"),
        new("uk", "Українська", "Привіт! Граймо разом 🌻"),
    ];
}
