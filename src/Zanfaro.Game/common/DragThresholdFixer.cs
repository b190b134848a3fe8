using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;

namespace Zanfaro.Game.Common;

/// <summary>
/// Sets the drag threshold to <see cref="pixelDragThreshold"/> times the canvas scale factor, truncated, in window
/// pixels, so a drag starts after the same distance on every screen density. Input measures in canvas units, so
/// the pixel count is converted back through the same scale.
/// </summary>
public sealed class DragThresholdFixer : Component
{
    public int pixelDragThreshold = 5;

    /// <summary>The threshold in window pixels that was applied.</summary>
    public int AppliedPixels { get; private set; }

    protected override void Awake()
    {
        var input = World.GetSystem<InputSystem>();
        if (input is null)
        {
            NLog.Warn("DragThresholdFixer: no input system in this world.");
            return;
        }
        var scale = CanvasScaler.For(World).ScaleFactor;
        AppliedPixels = (int)(pixelDragThreshold * scale);
        input.DragThreshold = AppliedPixels / scale;
    }
}
