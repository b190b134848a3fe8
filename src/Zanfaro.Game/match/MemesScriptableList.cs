namespace Zanfaro.Game.Match;

/// <summary>The meme deck; the order of <see cref="memes"/> is the deck order.</summary>
public sealed class MemesScriptableList
{
    public string path = "";
    public MemeCardScriptable[] memes = [];

    /// <summary>Authoring list; empty in the game.</summary>
    public List<MemeCardScriptable> memes1 = [];
}
