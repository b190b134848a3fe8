using System.Numerics;
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Input;

/// <summary>
/// Takes pointer, wheel, key and text events from the host at any moment, queues them, and delivers them in
/// order at the start of the next frame: handler events to components, focus to the selected object, and the
/// per-frame state that game code polls. A press and a release that arrive within one frame are both delivered.
/// </summary>
public sealed class InputSystem : IFrameSystem
{
    private readonly object gate = new();
    private readonly List<InputEvent> queue = new();
    private readonly HashSet<Key> heldKeys = new();
    private readonly HashSet<Key> keysDownThisFrame = new();
    private readonly HashSet<Key> keysUpThisFrame = new();
    private readonly PointerProcessor pointer;
    private readonly FocusNavigator focus;
    private World? world;

    public InputSystem(IClipboard? clipboard = null)
    {
        Clipboard = clipboard ?? new MemoryClipboard();
        pointer = new PointerProcessor(this);
        focus = new FocusNavigator(this);
    }

    public IClipboard Clipboard { get; set; }

    /// <summary>Canvas units the pointer must travel from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Longest gap between two clicks that still counts them as a double click.</summary>
    public float MultiClickSeconds { get; set; } = 0.3f;

    /// <summary>The world whose frames deliver the events (set on the first frame).</summary>
    public World? World => world;

    public bool HasPointer => pointer.HasPosition;

    /// <summary>The pointer's last canvas position.</summary>
    public Vector2 PointerPosition => pointer.Position;

    /// <summary>The topmost raycast target under the pointer after this frame's events.</summary>
    public SceneObject? Hovered => pointer.Hovered;

    public KeyModifiers Modifiers
    {
        get
        {
            var m = KeyModifiers.None;
            foreach (var k in heldKeys)
            {
                m |= k.AsModifier();
            }
            return m;
        }
    }

    /// <summary>The object with keyboard focus.</summary>
    public SceneObject? Selected { get; private set; }

    /// <summary>Wheel movement delivered this frame.</summary>
    public Vector2 ScrollDeltaThisFrame { get; private set; }

    /// <summary>Characters typed this frame, whoever had focus.</summary>
    public string TextThisFrame { get; private set; } = "";

    // Host side: may be called between frames, from the host's thread.

    public void PointerMoved(Vector2 canvasPosition) => Enqueue(new InputEvent.PointerMove(canvasPosition));

    public void PointerDown(Vector2 canvasPosition, PointerButton button = PointerButton.Left) =>
        Enqueue(new InputEvent.PointerDown(canvasPosition, button));

    public void PointerUp(Vector2 canvasPosition, PointerButton button = PointerButton.Left) =>
        Enqueue(new InputEvent.PointerUp(canvasPosition, button));

    public void Scroll(Vector2 delta) => Enqueue(new InputEvent.Scroll(delta));

    public void KeyDown(Key key) => Enqueue(new InputEvent.KeyDown(key));

    public void KeyUp(Key key) => Enqueue(new InputEvent.KeyUp(key));

    public void TextTyped(string text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            Enqueue(new InputEvent.Text(text));
        }
    }

    // Game side: state after this frame's events.

    public bool IsPressed(PointerButton button = PointerButton.Left) => pointer.IsHeld(button);

    public bool WasPressedThisFrame(PointerButton button = PointerButton.Left) => pointer.WasPressedThisFrame(button);

    public bool WasReleasedThisFrame(PointerButton button = PointerButton.Left) => pointer.WasReleasedThisFrame(button);

    /// <summary>
    /// Whether a press of the button now, where the pointer is, would be kept from the control under it: that
    /// control came under the still pointer just after the last press, too recently for a press to be meant for it.
    /// </summary>
    public bool IsPressHeldBack(PointerButton button = PointerButton.Left) => pointer.IsPressHeldBack(button);

    public bool IsKeyHeld(Key key) => heldKeys.Contains(key);

    public bool WasKeyPressedThisFrame(Key key) => keysDownThisFrame.Contains(key);

    public bool WasKeyReleasedThisFrame(Key key) => keysUpThisFrame.Contains(key);

    /// <summary>The pointer state of a button (press position, pressed and dragged objects).</summary>
    public PointerEventData GetPointerData(PointerButton button = PointerButton.Left) => pointer.Data(button);

    /// <summary>Every raycast target under a canvas point, topmost first.</summary>
    public IReadOnlyList<RaycastResult> RaycastAll(Vector2 canvasPoint) =>
        world is null ? Array.Empty<RaycastResult>() : GraphicRaycaster.RaycastAll(world, canvasPoint);

    /// <summary>Gives keyboard focus to the object (null clears it); the old one is told first.</summary>
    public void SetSelected(SceneObject? obj, SelectReason reason = SelectReason.Code)
    {
        if (obj == Selected)
        {
            return;
        }
        var old = Selected;
        Selected = obj;
        EventDispatch.Execute<ISelectable>(old, s => s.OnDeselect());
        EventDispatch.Execute<ISelectable>(obj, s => s.OnSelect(reason));
    }

    /// <summary>Moves focus to the next (or previous) tab stop in tree order, wrapping around.</summary>
    public void MoveFocus(bool backwards = false) => focus.Move(backwards);

    void IFrameSystem.BeforeUpdate(World w)
    {
        world = w;
        keysDownThisFrame.Clear();
        keysUpThisFrame.Clear();
        ScrollDeltaThisFrame = Vector2.Zero;
        TextThisFrame = "";
        pointer.BeginFrame();
        // what is under a still pointer may have changed with the last frame (objects shown, hidden or moved)
        pointer.RefreshHover();
        DropLostFocus();
        InputEvent[] events;
        lock (gate)
        {
            events = queue.ToArray();
            queue.Clear();
        }
        foreach (var e in events)
        {
            try
            {
                Deliver(e);
            }
            catch (Exception ex)
            {
                w.Log.Exception(ex, "Delivering input failed");
            }
        }
    }

    void IFrameSystem.AfterLateUpdate(World w)
    {
    }

    private void Deliver(InputEvent e)
    {
        switch (e)
        {
            case InputEvent.PointerMove m:
                pointer.Move(m.Position);
                break;
            case InputEvent.PointerDown d:
                pointer.Press(d.Position, d.Button);
                break;
            case InputEvent.PointerUp u:
                pointer.Release(u.Position, u.Button);
                break;
            case InputEvent.Scroll s:
                ScrollDeltaThisFrame += s.Delta;
                pointer.Scroll(s.Delta);
                break;
            case InputEvent.KeyDown k:
                OnKeyDown(k.Key);
                break;
            case InputEvent.KeyUp k:
                heldKeys.Remove(k.Key);
                keysUpThisFrame.Add(k.Key);
                break;
            case InputEvent.Text t:
                TextThisFrame += t.Characters;
                EventDispatch.Execute<ITextInputHandler>(Selected, h => h.OnTextInput(t.Characters));
                break;
        }
    }

    private void OnKeyDown(Key key)
    {
        heldKeys.Add(key);
        keysDownThisFrame.Add(key);
        if (key.AsModifier() != KeyModifiers.None)
        {
            return;
        }
        var data = new KeyEventData(key, Modifiers);
        EventDispatch.Execute<IKeyDownHandler>(Selected, h => h.OnKeyDown(data));
        if (data.Used)
        {
            return;
        }
        if (key == Key.Tab)
        {
            focus.Move(backwards: data.Shift);
        }
        else if (key is Key.Enter or Key.KeypadEnter)
        {
            EventDispatch.Execute<ISubmitHandler>(Selected, h => h.OnSubmit());
        }
    }

    private void DropLostFocus()
    {
        if (Selected is { } s && (s.IsDestroyed || !s.ActiveInHierarchy || !EventDispatch.Handles<ISelectable>(s)))
        {
            Selected = null;
        }
    }

    private void Enqueue(InputEvent e)
    {
        lock (gate)
        {
            queue.Add(e);
        }
    }
}
