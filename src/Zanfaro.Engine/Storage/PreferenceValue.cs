namespace Zanfaro.Engine.Storage;

public enum PreferenceKind
{
    Int,
    Float,
    Text,
}

/// <summary>One stored preference: its kind decides which typed getter sees it.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? Text)
{
    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0f, null);

    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue Of(string value) => new(PreferenceKind.Text, 0, 0f, value);
}
