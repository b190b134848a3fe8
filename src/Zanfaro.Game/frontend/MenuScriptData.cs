using Zanfaro.Engine.Core;

namespace Zanfaro.Game.Frontend;

/// <summary>A named full-screen layer of the game scene; opening it shows <see cref="obj"/>.</summary>
public sealed class MenuScriptData
{
    public SceneObject? obj;
    public string menuName = "";

    public bool IsShown => obj is { IsDestroyed: false, ActiveSelf: true };

    public void Show(bool state) => obj?.SetActive(state);
}
