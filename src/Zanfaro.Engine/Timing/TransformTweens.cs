using System.Numerics;
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Timing;

/// <summary>Value animations of a rectangle transform: move, anchored move, scale and rotation.</summary>
public static class TransformTweens
{
    /// <summary>Moves the pivot to a canvas position.</summary>
    public static Tween MoveTo(this RectTransform t, Vector2 target, float duration) =>
        Runner(t).To(t, () => V(t.Position), v => t.Position = new Vector2(v.X, v.Y), V(target), duration);

    public static Tween AnchorMoveTo(this RectTransform t, Vector2 target, float duration) =>
        Runner(t).To(t, () => V(t.AnchoredPosition), v => t.AnchoredPosition = new Vector2(v.X, v.Y), V(target), duration);

    public static Tween ScaleTo(this RectTransform t, Vector3 target, float duration) =>
        Runner(t).To(t, () => V(t.LocalScale), v => t.LocalScale = new Vector3(v.X, v.Y, v.Z), V(target), duration);

    public static Tween ScaleTo(this RectTransform t, float uniform, float duration) =>
        t.ScaleTo(new Vector3(uniform, uniform, 1), duration);

    /// <summary>Rotates to the given angles in degrees (no wrapping: 0 → 360 is a full turn).</summary>
    public static Tween RotateTo(this RectTransform t, Vector3 euler, float duration) =>
        Runner(t).To(t, () => V(t.LocalEulerAngles), v => t.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z), V(euler), duration);

    /// <summary>Rotates by the given degrees from where it is when the animation starts.</summary>
    public static Tween RotateBy(this RectTransform t, Vector3 degrees, float duration) =>
        Runner(t).By(t, () => V(t.LocalEulerAngles), v => t.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z), V(degrees), duration);

    public static int KillTweens(this RectTransform t, bool complete = false) => Runner(t).Kill(t, complete);

    private static TweenRunner Runner(RectTransform t) => t.SceneObject.World.Tweens;

    private static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);

    private static Vector4 V(Vector3 v) => new(v.X, v.Y, v.Z, 0);
}
