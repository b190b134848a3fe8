using Zanfaro.Engine.Core;
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Services.Views;

/// <summary>Shows a screen object over the open menus: through the menu manager when it is one of its menus.</summary>
public static class MenuLayer
{
    public static void Show(SceneObject? layer)
    {
        if (layer is null)
        {
            return;
        }
        if (UIManager.HasInstance && Array.Find(UIManager.Instance.menusData, m => m.obj == layer) is { } menu)
        {
            UIManager.Instance.OpenMenuByName(menu.menuName, false);
            return;
        }
        layer.SetActive(true);
    }
}
