using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Common;

namespace Zanfaro.Game.Frontend;

/// <summary>The in-game notice layers and the in-game profile panel.</summary>
public sealed class GameUIUtils : Singleton<GameUIUtils>
{
    public SceneObject? fullScreenInfo;
    public Text? fullScreenText;
    public SceneObject? miniNotification;
    public Text? miniNotificationText;
    public SceneObject? profileMenu;

    public void ShowFullScreenInfo(bool state, string info, float afterTime) =>
        NoticeLayer.Show(this, fullScreenInfo, fullScreenText, state, info, afterTime);

    /// <summary>Hides the in-game mini notice; the arguments have no effect.</summary>
    public void ShowMiniNotification(bool state, string info, float afterTime) => miniNotification?.SetActive(false);
}
