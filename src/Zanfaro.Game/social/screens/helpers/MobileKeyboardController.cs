using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.UI;

namespace SocialApp;

/// <summary>
/// Lifts an input bar above an on-screen keyboard while its field has the focus, and puts it back afterwards.
/// A desktop has no such keyboard: the bar only rises by <see cref="InputHeight"/>.
/// </summary>
public sealed class MobileKeyboardController : Component
{
    public InputField? Input;
    public RectTransform? Rect;

    /// <summary>The height in canvas units that stands for the whole screen.</summary>
    public float TargetHeight = 1280;

    /// <summary>Extra lift while typing.</summary>
    public float InputHeight;
    public float StartHeight;
    public Vector2 StartAnchoredPosition;

    protected override void Start()
    {
        if (Rect is null)
        {
            return;
        }
        StartAnchoredPosition = Rect.AnchoredPosition;
        StartHeight = Rect.AnchoredPosition.Y;
    }

    protected override void LateUpdate()
    {
        if (Rect is null || Input is null)
        {
            return;
        }
        if (!Input.IsFocused)
        {
            Rect.AnchoredPosition = StartAnchoredPosition;
            return;
        }
        // canvas y runs downwards: rising is a smaller y
        Rect.AnchoredPosition = new Vector2(0, StartHeight - (TargetHeight * KeyboardShare() + InputHeight));
    }

    /// <summary>The keyboard's share of the window height; 0 without a keyboard or when it cannot be measured.</summary>
    private float KeyboardShare()
    {
        var keyboard = World.GetService<IKeyboardInfo>()?.KeyboardHeight ?? 0;
        var window = CanvasScaler.For(World).WindowSize.Y;
        return keyboard > 0 && window > 0 ? Math.Clamp(keyboard / window, 0, 1) : 0;
    }
}
