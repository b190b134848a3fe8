namespace Zanfaro.Engine.Media.Audio;

/// <summary>Plays short named sound effects ("tap", "card-lay", "win", "coin").</summary>
public interface ISoundPlayer
{
    void Play(string name);
}
