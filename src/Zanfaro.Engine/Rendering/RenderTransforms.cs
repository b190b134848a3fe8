using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Rendering;

/// <summary>
/// The matrices objects are drawn with: translation, z rotation and scale as in <see cref="RectTransform.LocalMatrix"/>,
/// but the y turn as a true perspective about the pivot. A face turned away is mirrored back so its text reads.
/// </summary>
public static class RenderTransforms
{
    /// <summary>Distance of the eye from the turning object, in canvas units.</summary>
    public const float EyeDistance = 1280f;

    private const float EdgeOn = 1e-4f;

    /// <summary>The object's local → parent matrix; false when it is turned edge-on (nothing to draw).</summary>
    public static bool TryGetLocalMatrix(RectTransform t, out SKMatrix matrix)
    {
        var position = t.LocalPosition;
        var scale = t.LocalScale;
        var angles = t.LocalEulerAngles;
        matrix = SKMatrix.CreateTranslation(position.X, position.Y);
        if (angles.Z != 0)
        {
            matrix = matrix.PreConcat(SKMatrix.CreateRotationDegrees(-angles.Z));
        }
        if (scale.X != 1 || scale.Y != 1)
        {
            matrix = matrix.PreConcat(SKMatrix.CreateScale(scale.X, scale.Y));
        }
        if (angles.Y != 0)
        {
            if (!TryGetTurn(angles.Y, t.Rect, out var turn))
            {
                return false;
            }
            matrix = matrix.PreConcat(turn);
        }
        return scale.X != 0 && scale.Y != 0;
    }

    /// <summary>
    /// A turn about the vertical axis through the origin (the pivot), seen in perspective by an eye in front of the
    /// rectangle's centre. A face turned away is mirrored about the rectangle's centre line so its text reads.
    /// </summary>
    public static bool TryGetTurn(float degrees, Rect rect, out SKMatrix turn)
    {
        var radians = degrees * MathF.PI / 180f;
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        turn = SKMatrix.Identity;
        if (MathF.Abs(cos) < EdgeOn)
        {
            return false;
        }
        var eye = MathF.Max(EyeDistance, rect.Width * 1.5f);
        var center = rect.Center;
        // depth grows with x·k: the right side comes towards the eye for a positive angle
        var k = -sin / eye;
        turn = new SKMatrix
        {
            ScaleX = cos + center.X * k,
            SkewY = center.Y * k,
            ScaleY = 1,
            Persp0 = k,
            Persp2 = 1,
        };
        if (cos < 0)
        {
            turn = turn.PreConcat(new SKMatrix { ScaleX = -1, TransX = 2 * center.X, ScaleY = 1, Persp2 = 1 });
        }
        return true;
    }

    /// <summary>The object's local → canvas matrix; false when it or an ancestor is edge-on.</summary>
    public static bool TryGetCanvasMatrix(RectTransform t, out SKMatrix matrix)
    {
        if (!TryGetLocalMatrix(t, out var local))
        {
            matrix = SKMatrix.Identity;
            return false;
        }
        if (t.Parent is { } parent)
        {
            if (!TryGetCanvasMatrix(parent, out var parentMatrix))
            {
                matrix = SKMatrix.Identity;
                return false;
            }
            matrix = parentMatrix.PreConcat(local);
            return true;
        }
        matrix = local;
        return true;
    }

    /// <summary>Maps a canvas point into the object's local space as drawn.</summary>
    public static bool TryCanvasToLocal(RectTransform t, Vector2 canvasPoint, out Vector2 local)
    {
        local = default;
        if (!TryGetCanvasMatrix(t, out var m) || !m.TryInvert(out var inverse))
        {
            return false;
        }
        var p = inverse.MapPoint(canvasPoint.X, canvasPoint.Y);
        if (float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsInfinity(p.X) || float.IsInfinity(p.Y))
        {
            return false;
        }
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Maps a local point of the object to the canvas as drawn.</summary>
    public static Vector2 LocalToCanvas(RectTransform t, Vector2 local)
    {
        if (!TryGetCanvasMatrix(t, out var m))
        {
            return t.TransformPoint(local);
        }
        var p = m.MapPoint(local.X, local.Y);
        return new Vector2(p.X, p.Y);
    }

    public static SKRect ToSkRect(Rect r) => new(r.X, r.Y, r.Right, r.Bottom);
}
