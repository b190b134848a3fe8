namespace Zanfaro.Game.Match;

/// <summary>The multiplayer networking client, reached by one connect call with its stored settings.</summary>
public interface IMultiplayerConnection
{
    void Connect();
}
