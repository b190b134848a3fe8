/*
 * Checks how InputPump turns window polls into engine input: buttons, pointer positions, wheel,
 * keys and text. Each test describes polls, Frame loads and samples them one after another, and a
 * single world tick then makes the result readable from the InputSystem. Several polls in one
 * Frame stand for a slow frame, where nothing that happened between two ticks may be lost.
 */
using System.Numerics;
using Raylib_cs;
using Zanfaro.Desktop.Input;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;

namespace Zanfaro.Desktop.Tests.Input;

public class InputPumpTests
{
    private readonly World world = new();
    private readonly InputSystem input = new();
    private readonly ScriptedInputDevice device = new();
    private readonly InputPump pump;

    public InputPumpTests()
    {
        // The input system advances with the world's tick; without this the sampled events would
        // not become this frame's state.
        world.AddSystem(input);
        // a 450×800 window: 0.625 pixels per canvas unit, no bars
        pump = new InputPump(device, input, new CanvasScaler(new Vector2(720, 1280), new Vector2(450, 800)));
    }

    /// <summary>
    /// Samples every poll before the one tick, so all of them belong to the same frame. Order
    /// matters, because loading a poll replaces what the device still held from the previous one.
    /// </summary>
    private void Frame(params Poll[] polls)
    {
        foreach (var poll in polls)
        {
            device.Load(poll);
            pump.Sample();
        }
        world.Tick(1f / 60);
    }

    [Fact]
    public void A_click_inside_one_frame_keeps_both_its_press_and_its_release()
    {
        var at = new Vector2(225, 400);

        Frame(
            new Poll { Mouse = at, Edges = [Poll.Press(at)] },
            new Poll { Mouse = at },
            new Poll { Mouse = at, Edges = [Poll.Release(at)] });

        Assert.True(input.WasPressedThisFrame());
        Assert.True(input.WasReleasedThisFrame());
        // Both edges are reported for the frame, but the final state is up, because the release
        // came last.
        Assert.False(input.IsPressed());
    }

    [Fact]
    public void A_held_button_stays_pressed_across_frames_and_a_drag_follows_the_mouse()
    {
        Frame(new Poll { Mouse = new Vector2(100, 100), Edges = [Poll.Press(new Vector2(100, 100))] });
        // This poll has no edges, so the button stays down only because the earlier press is
        // remembered.
        Frame(new Poll { Mouse = new Vector2(150, 300) });

        Assert.True(input.IsPressed());
        Assert.False(input.WasPressedThisFrame());
        // At 0.625 pixels per unit, 150 / 0.625 = 240 and 300 / 0.625 = 480. The press position
        // stays at 100 / 0.625 = 160 while the pointer moves on.
        Assert.Equal(new Vector2(240, 480), input.PointerPosition);
        Assert.Equal(new Vector2(160, 160), input.GetPointerData().PressPosition);
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(450, 800, 720, 1280)]
    [InlineData(45, 80, 72, 128)]
    public void Window_points_become_canvas_points(float wx, float wy, float cx, float cy)
    {
        // Division by 0.625 gives the expected values: 45 becomes 72 and 80 becomes 128, with the
        // corners landing on the canvas corners.
        Frame(new Poll { Mouse = new Vector2(wx, wy) });

        Assert.Equal(new Vector2(cx, cy), input.PointerPosition);
    }

    [Fact]
    public void On_a_dense_screen_window_units_are_scaled_to_pixels_first()
    {
        // The point (225, 400) times the pixel scale 2 is (450, 800). The canvas is drawn at 900 /
        // 720 = 1.25 pixels per unit, so the result is (360, 640).
        var dense = new InputPump(device, input, new CanvasScaler(new Vector2(720, 1280), new Vector2(900, 1600))) { PixelScale = 2 };
        device.Load(new Poll { Mouse = new Vector2(225, 400) });
        dense.Sample();
        world.Tick(1f / 60);

        Assert.Equal(new Vector2(360, 640), input.PointerPosition);
    }

    [Fact]
    public void Right_and_middle_buttons_are_their_own_pointers()
    {
        var at = new Vector2(10, 10);
        // The side button has no pointer of its own; its press must not show up as a left press.
        Frame(new Poll { Mouse = at, Edges = [Poll.Press(at, MouseButton.Right), Poll.Press(at, MouseButton.Middle), Poll.Press(at, MouseButton.Side)] });

        Assert.True(input.IsPressed(PointerButton.Right));
        Assert.True(input.IsPressed(PointerButton.Middle));
        Assert.False(input.IsPressed(PointerButton.Left));
    }

    [Fact]
    public void Wheel_moves_of_every_poll_add_up()
    {
        // Both axes are summed over the polls: x is 0 + 0 + 0.5 and y is 1 + 2 + 0.
        Frame(new Poll { Wheel = new Vector2(0, 1) }, new Poll { Wheel = new Vector2(0, 2) }, new Poll { Wheel = new Vector2(0.5f, 0) });

        Assert.Equal(new Vector2(0.5f, 3), input.ScrollDeltaThisFrame);
    }

    [Fact]
    public void Keys_go_down_repeat_and_come_up()
    {
        // KeysHeld is left out, so the device reports all three keys as still down. Caps Lock has
        // no engine key and must not add a modifier.
        Frame(new Poll { KeysDown = [KeyboardKey.LeftShift, KeyboardKey.A, KeyboardKey.CapsLock] });

        Assert.True(input.IsKeyHeld(Key.LeftShift));
        Assert.True(input.WasKeyPressedThisFrame(Key.A));
        Assert.Equal(KeyModifiers.Shift, input.Modifiers);

        // A repeat counts as a new press in its frame, which is what lets a held Backspace keep
        // deleting.
        Frame(new Poll { KeysRepeated = [KeyboardKey.Backspace] }, new Poll { KeysUp = [KeyboardKey.LeftShift, KeyboardKey.A] });

        Assert.True(input.WasKeyPressedThisFrame(Key.Backspace));
        Assert.True(input.WasKeyReleasedThisFrame(Key.A));
        Assert.False(input.IsKeyHeld(Key.LeftShift));
        Assert.Equal(KeyModifiers.None, input.Modifiers);
    }

    [Fact]
    public void A_key_pressed_and_released_within_one_poll_goes_down_and_up()
    {
        // Shift is in KeysDown but not in KeysHeld, and no KeysUp entry reports its release. The
        // pump has to notice that the key is already up, or Shift would stay stuck.
        Frame(new Poll { KeysDown = [KeyboardKey.LeftShift, KeyboardKey.B], KeysHeld = [KeyboardKey.B] });

        Assert.True(input.WasKeyPressedThisFrame(Key.LeftShift));
        Assert.True(input.WasKeyReleasedThisFrame(Key.LeftShift));
        Assert.False(input.IsKeyHeld(Key.LeftShift));
        Assert.True(input.IsKeyHeld(Key.B));
    }

    [Theory]
    [InlineData(new[] { 0x41, 0x62 }, "Ab")]
    [InlineData(new[] { 0x41F, 0x440, 0x438 }, "При")] // Cyrillic
    [InlineData(new[] { 0x4F60, 0x597D }, "你好")]
    [InlineData(new[] { 0x1F600 }, "😀")] // outside the basic plane: a surrogate pair
    [InlineData(new[] { 0x41, 0x08, 0x7F, 0x9B, 0xD800, 0x110000, 0x42 }, "AB")] // control and invalid code points dropped
    public void Typed_code_points_become_text(int[] codePoints, string expected)
    {
        // In the last case only 0x41 and 0x42 survive: three values are control characters, 0xD800
        // is half a surrogate pair, and 0x110000 lies just past the last code point, 0x10FFFF.
        Frame(new Poll { Characters = codePoints });

        Assert.Equal(expected, input.TextThisFrame);
    }

    [Fact]
    public void Characters_typed_across_polls_keep_their_order()
    {
        // The empty poll in the middle must neither end the text nor add a character.
        Frame(new Poll { Characters = ['h', 'e'] }, new Poll(), new Poll { Characters = ['y'] });

        Assert.Equal("hey", input.TextThisFrame);
    }
}
