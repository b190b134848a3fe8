namespace Zanfaro.Game.Localization;

/// <summary>
/// How long to wait before the next translation request: nothing while requests succeed, then 1, 2, 4 … seconds
/// after failures in a row, up to a ceiling, so a failing service is not asked again and again every frame.
/// </summary>
public sealed class TranslationBackoff
{
    public const float FirstDelaySeconds = 1f;
    public const float MaxDelaySeconds = 60f;

    public int FailuresInARow { get; private set; }

    public float DelaySeconds =>
        FailuresInARow == 0 ? 0f : MathF.Min(MaxDelaySeconds, FirstDelaySeconds * MathF.Pow(2, Math.Min(FailuresInARow - 1, 16)));

    public void Record(bool succeeded) => FailuresInARow = succeeded ? 0 : FailuresInARow + 1;
}
