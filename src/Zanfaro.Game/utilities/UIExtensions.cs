using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;

namespace UniTools;

public static class UIExtensions
{
    /// <summary>Adds a click listener that passes the button's object; earlier listeners stay.</summary>
    public static void SetOnClick(this Button button, Action<SceneObject>? handler)
    {
        if (handler is null)
        {
            return;
        }
        var target = button.SceneObject;
        button.OnClick.AddListener(() => handler(target));
    }

    /// <summary>The same for an object: uses its button, adding one when it has none.</summary>
    public static void SetOnClick(this SceneObject go, Action<SceneObject>? handler) =>
        go.GetOrAddComponent<Button>().SetOnClick(handler);
}
