using System.Numerics;
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Input;

/// <summary>
/// What a pointer handler learns about the pointer. One instance follows a button from press to release, so
/// handlers see the same press position and pressed object throughout. Positions are canvas points.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(InputSystem input, PointerButton button)
    {
        Input = input;
        Button = button;
    }

    public InputSystem Input { get; }

    public PointerButton Button { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement of a scroll event; +y rolls towards the top of a list.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer right now (topmost raycast target), if any.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }

    /// <summary>The raycast target hit when the button went down.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that took the press (nearest handler of down or click events).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that takes the drag events of this press.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The object the pointer is over (the hover target).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>True until the pointer drags; a release on the pressed object then clicks it.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>1 for a single click, 2 for a double click, and so on.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled game time of the last click of this button.</summary>
    public double ClickTime { get; internal set; }

    public KeyModifiers Modifiers => Input.Modifiers;

    public bool Used { get; private set; }

    /// <summary>Marks the event as consumed (widgets may check it).</summary>
    public void Use() => Used = true;

    internal void ResetUsed() => Used = false;
}
