using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.UI;

/// <summary>Fades a whole subtree and switches its pointer input on or off.</summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>0 (invisible) to 1; multiplies with the groups above.</summary>
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>When false nothing in the subtree can be hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When false the widgets of the subtree ignore input (they are still drawn and can block the pointer).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The product of the alphas of the enabled groups on the object and above it.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var result = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                result *= g.alpha;
            }
        }
        return result;
    }

    /// <summary>False when an enabled group on the object or above it does not block raycasts.</summary>
    public static bool AllowsRaycasts(SceneObject obj) => AllUp(obj, static g => g.BlocksRaycasts);

    /// <summary>False when an enabled group on the object or above it is not interactable.</summary>
    public static bool IsInteractable(SceneObject obj) => AllUp(obj, static g => g.Interactable);

    private static bool AllUp(SceneObject obj, Func<CanvasGroup, bool> test)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g)
            {
                if (!test(g))
                {
                    return false;
                }
            }
        }
        return true;
    }
}
