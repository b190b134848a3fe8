using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Frontend;

/// <summary>Shows or hides one notice layer and, with a hide time, hides it again later.</summary>
public static class NoticeLayer
{
    public static void Show(Component owner, SceneObject? layer, Text? text, bool state, string info, float afterTime)
    {
        layer?.SetActive(state);
        if (text is not null)
        {
            text.TextValue = info;
        }
        if (afterTime > 0)
        {
            owner.StartCoroutine(ObjectStateRoutine.After(layer, false, afterTime));
        }
    }
}
