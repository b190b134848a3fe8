/*
 * Drives the kit's buttons, text fields, progress bar and scrolling list through a HeadlessHost
 * with simulated pointer and keyboard input, and compares the widgets' state with the theme's
 * constants. Each test makes its host first, builds widgets on a canvas, and steps frames between
 * input and assertion so that the engine can process the input. Make and Placed let one test body
 * run over several kinds of button. What is checked is state such as scale, colour, outline and
 * layout size; no frame is rendered here.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Game.Tests.Scenes.Kit;

/// <summary>The kit's widgets are the engine's, in the game's look and feel.</summary>
public sealed class GameSkinTests
{
    /// <summary>
    /// Selects the factory that Make calls, so that theories can name a button in their inline
    /// data.
    /// </summary>
    public enum Kind
    {
        Candy,
        Round,
        Chip,

        /// <summary>A picture that is made clickable.</summary>
        Wired,
    }

    /// <summary>
    /// The last arm serves Wired: it adds a plain image and wires that up. No text is given there,
    /// which is why the theory expects a null label for it.
    /// </summary>
    private static Button Make(Kind kind, SceneObject obj) => kind switch
    {
        Kind.Candy => Buttons.Candy(obj, "Play", ButtonStyle.Pink),
        Kind.Round => Buttons.Round(obj, "⚙", ButtonStyle.Violet),
        Kind.Chip => Buttons.Chip(obj, "Mine", Theme.Pink, SKColors.White),
        _ => Buttons.Wire(obj, obj.AddComponent(new Image { Color = SKColors.Gold })),
    };

    /// <summary>
    /// Puts the object on a canvas of its own at a fixed place and size, 300 by 100, so pointer
    /// positions can be worked out from it.
    /// </summary>
    private static SceneObject Placed(string name)
    {
        var canvas = Ui.Fill("Canvas", null);
        return Ui.At(name, canvas, 100, 200, 300, 100);
    }

    [Theory]
    [InlineData(Kind.Candy, "Play")]
    [InlineData(Kind.Round, "⚙")]
    [InlineData(Kind.Chip, "Mine")]
    [InlineData(Kind.Wired, null)]
    public void A_button_sinks_while_pressed_springs_back_on_release_and_runs_its_listener_once(Kind kind, string? label)
    {
        using var host = new HeadlessHost();
        var button = Make(kind, Placed("Button"));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Read before the pointer comes near, so that a hover or press tint left on the graphic
        // would show up in the comparison at the end.
        var face = ((Image)button.TargetGraphic!).Color;
        var point = HostActions.CentreOf(button.SceneObject);
        // The pointer rests on the button for two frames before the press, so the press is judged
        // apart from its arrival.
        host.Input.PointerMoved(point);
        host.StepFrames(2);

        host.Input.PointerDown(point);
        host.StepFrame();
        Assert.Equal(ButtonPress.PressedScale, button.Transform.LocalScale.X, 3);
        // The listener belongs to the release: a held button has sunk but has not clicked yet.
        Assert.Equal(0, clicks);

        host.Input.PointerUp(point);
        host.StepFrame();
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        Assert.Equal(1, clicks);
        // the feel is the press, not a tint over the look
        Assert.Equal(face, ((Image)button.TargetGraphic!).Color);
        Assert.Equal(label, Buttons.LabelOf(button)?.TextValue);
    }

    [Theory]
    [InlineData(Kind.Candy)]
    [InlineData(Kind.Chip)]
    public void A_button_that_cannot_be_used_fades_does_not_sink_and_ignores_clicks(Kind kind)
    {
        using var host = new HeadlessHost();
        var button = Make(kind, Placed("Button"));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        var point = HostActions.CentreOf(button.SceneObject);
        host.Input.PointerMoved(point);
        host.StepFrames(2);

        host.Input.PointerDown(point);
        host.StepFrame();
        // Checked while the pointer is still down, because after the release a button that had
        // sunk would be back at full scale anyway.
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
        host.Input.PointerUp(point);
        host.StepFrame();

        Assert.Equal(0, clicks);
        Assert.Equal(ButtonPress.DisabledAlpha, button.SceneObject.GetComponent<CanvasGroup>()!.Alpha, 3);
    }

    [Fact]
    public void A_text_field_takes_typing_in_the_themes_ink_and_rings_itself_while_it_has_the_focus()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Fill("Canvas", null);
        var field = GameSkin.Default.BuildInputField(Ui.At("Name", canvas, 60, 100, 580, 90), "Your name");
        var other = GameSkin.Default.BuildInputField(Ui.At("Mail", canvas, 60, 300, 580, 90), "Your e-mail");
        // The ring is the outline of the field's own image, so the same component is read before,
        // during and after focus.
        var rim = field.SceneObject.GetComponent<Image>()!;
        host.StepFrame();
        Assert.Equal(FieldFocusMark.Resting, rim.Outline);
        Assert.Equal(GameSkin.FieldColor, rim.Color);

        host.Click(field.SceneObject);
        host.Type("Ana");
        Assert.Equal("Ana", field.Text);
        Assert.Equal(Theme.Ink, field.TextComponent!.Color);
        Assert.Equal(FieldFocusMark.Focused, rim.Outline);

        // Clicking the second field must also take the ring off the first; checking both catches
        // two fields that look focused at once.
        host.Click(other.SceneObject);
        Assert.Equal(FieldFocusMark.Resting, rim.Outline);
        Assert.Equal(FieldFocusMark.Focused, other.SceneObject.GetComponent<Image>()!.Outline);
    }

    [Fact]
    public void A_progress_bar_shows_its_value_in_its_own_gradient_and_cannot_be_dragged()
    {
        using var host = new HeadlessHost();
        var bar = ProgressBar.Create(Placed("Timer"), Theme.Gold, Theme.Pink, 0.25f);
        var fill = bar.FillRect!.SceneObject.GetComponent<Image>()!;
        host.StepFrame();

        var centre = HostActions.CentreOf(bar.SceneObject);
        // Drags 120 units along a bar 300 wide. A slider that followed the pointer would move well
        // away from 0.25, so the unchanged value shows that dragging is off.
        host.Drag(centre, centre + new Vector2(120, 0));

        Assert.Equal(0.25f, bar.Value, 3);
        // The fill's right anchor is the value itself, so a bar at 0.25 is filled over a quarter
        // of its width.
        Assert.Equal(0.25f, bar.FillRect.AnchorMax.X, 3);
        Assert.Equal(new ImageGradient(Theme.Gold, Theme.Pink, GradientDirection.Horizontal), fill.Gradient);
        Assert.Equal(SKColors.White, fill.Color);
    }

    [Fact]
    public void A_list_in_a_frame_stacks_rows_of_their_own_heights_across_its_width_and_scrolls_when_they_overflow()
    {
        using var host = new HeadlessHost();
        var frame = Ui.At("Chat", Ui.Fill("Canvas", null), 60, 100, 600, 400);
        Panels.Glass(frame);
        var (scroll, content) = ScrollingList.Create(frame, 10, 12);
        // The heights differ so that a list giving its rows one common height would fail.
        float[] heights = [80, 200, 120, 150];
        for (var i = 0; i < heights.Length; i++)
        {
            var row = new SceneObject("Row" + i, content);
            Ui.Paint(row, SKColors.White, 16);
            row.AddComponent(new LayoutElement { PreferredHeight = heights[i] });
        }
        host.StepFrame();

        // The glass panel has already painted the frame, so the list must not add a second image
        // to it.
        Assert.Single(frame.GetComponents<Image>());
        // The rows add up to 550 and the three gaps of 12 to 36, so the content is 586 tall in a
        // frame of 400.
        Assert.Equal(heights.Sum() + 3 * 12, content.Transform.Size.Y, 1);
        // The width is the frame's 600 less 10 on both sides; the height is the row's own
        // preferred one.
        Assert.Equal(new Vector2(580, 200), content.Find("Row1")!.Transform.Size);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // A normalized position of 1 is the top and 0 the bottom. Dragging up by 300 goes beyond
        // the 186 units by which the content outgrows the frame, and the step after it gives the
        // list time to settle at its end.
        host.Drag(content.Find("Row2")!, new Vector2(0, -300));
        host.Step(1);

        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 2);
    }
}
