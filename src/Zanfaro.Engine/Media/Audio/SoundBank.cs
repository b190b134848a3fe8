/*
 * Holds the finished samples of each effect under case-sensitive names. The constructor runs the
 * SoundSynth generators once, so lookups do no synthesis. SoundEffectMixer builds its bank at the
 * output format's rate and can therefore add samples without resampling.
 */
namespace Zanfaro.Engine.Media.Audio;

/// <summary>The game's effects, synthesized at start-up: the same sample rate always gives the same samples.</summary>
public sealed class SoundBank
{
    public const string Tap = "tap";
    public const string CardLay = "card-lay";
    public const string Win = "win";
    public const string Coin = "coin";

    private readonly Dictionary<string, SoundEffect> effects;

    public SoundBank(int sampleRate = 44_100)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8_000);
        SampleRate = sampleRate;
        effects = new Dictionary<string, SoundEffect>(StringComparer.Ordinal)
        {
            [Tap] = new(Tap, sampleRate, SoundSynth.Tap(sampleRate)),
            [CardLay] = new(CardLay, sampleRate, SoundSynth.CardLay(sampleRate)),
            [Win] = new(Win, sampleRate, SoundSynth.Win(sampleRate)),
            [Coin] = new(Coin, sampleRate, SoundSynth.Coin(sampleRate)),
        };
    }

    public int SampleRate { get; }

    public IReadOnlyCollection<string> Names => effects.Keys;

    /// <summary>
    /// For an unknown name this returns false and leaves effect null despite its non-nullable type,
    /// so test the result first.
    /// </summary>
    public bool TryGet(string name, out SoundEffect effect) => effects.TryGetValue(name, out effect!);
}
