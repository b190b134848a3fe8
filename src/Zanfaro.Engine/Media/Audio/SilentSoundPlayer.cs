namespace Zanfaro.Engine.Media.Audio;

/// <summary>Plays nothing but remembers what was asked for, so headless runs can check it.</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    private readonly List<string> played = new();

    public IReadOnlyList<string> Played => played;

    public void Play(string name) => played.Add(name);
}
