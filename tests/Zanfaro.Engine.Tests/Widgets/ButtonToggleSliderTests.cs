/*
 * Checks buttons, toggles and sliders by sending simulated pointer input through a HeadlessHost
 * and reading back what the widgets report. Each test creates its own host first, builds widgets
 * with WidgetFactory.Default and places them at known canvas coordinates, so the expected values
 * follow from those positions. Listeners append to local lists, which lets a test check the number
 * and order of calls as well as the final state. Where a test feeds host.Input directly, it steps
 * a frame before reading the result.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Tests.Widgets;

public sealed class ButtonToggleSliderTests
{
    /// <summary>
    /// The three channels differ, so a tint can be checked channel by channel: a factor of 0.96
    /// gives 96, 192 and 38.4, which is stored as 38.
    /// </summary>
    private static readonly SKColor Base = new(100, 200, 40);

    private static Button MakeButton(string name = "Button", float x = 100)
    {
        var button = WidgetFactory.Default.CreateButton(null, name, name, new Vector2(200, 80));
        // With a zero pivot the position is the top left corner, so the default button covers 100
        // to 300 across and 100 to 180 down.
        button.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, 100), new Vector2(200, 80));
        ((Image)button.TargetGraphic!).Color = Base;
        return button;
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void A_click_runs_the_listeners_only_when_the_button_and_its_groups_are_interactable(bool interactable, bool groupInteractable, int expected)
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("Panel");
        panel.Transform.Stretch();
        panel.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        var button = MakeButton();
        button.SceneObject.SetParent(panel);
        button.Interactable = interactable;
        var calls = new List<string>();
        button.OnClick.AddListener(() => calls.Add("first"));
        button.OnClick.AddListener(() => calls.Add("second"));

        host.Click(button.SceneObject);

        // Two listeners are attached, so an accepted click adds two entries and a blocked one adds
        // none.
        Assert.Equal(expected * 2, calls.Count);
        if (expected > 0)
        {
            Assert.Equal(["first", "second"], calls);
        }
    }

    [Fact]
    public void Removed_listeners_are_not_called_and_a_failing_one_does_not_stop_the_rest()
    {
        using var host = new HeadlessHost();
        var button = MakeButton();
        var calls = new List<string>();
        // A named local function is used because it must be passed twice: both conversions give
        // equal delegates, while two separately written lambdas would not match on removal.
        void Removed() => calls.Add("removed");
        button.OnClick.AddListener(Removed);
        // This listener sits between the removed one and the kept one, so "kept" can run only if
        // the exception is caught per listener. The message then has to turn up in the host's log.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.OnClick.AddListener(() => calls.Add("kept"));
        button.OnClick.RemoveListener(Removed);

        host.Click(button.SceneObject);
        Assert.Equal(["kept"], calls);
        Assert.Contains(host.Log.Recent, e => e.Message.Contains("listener broke"));

        button.OnClick.RemoveAllListeners();
        host.Click(button.SceneObject);
        // The second click found no listeners, so the single entry is still the one from the first
        // click.
        Assert.Single(calls);
    }

    [Theory]
    [InlineData("normal", 100, 200, 40, 255)]
    [InlineData("hover", 96, 192, 38, 255)]
    [InlineData("pressed", 78, 156, 31, 255)]
    [InlineData("disabled", 78, 156, 31, 128)]
    public void The_target_graphic_is_tinted_for_each_state(string state, byte r, byte g, byte b, byte a)
    {
        using var host = new HeadlessHost();
        var button = MakeButton();
        host.StepFrame();
        var centre = HostActions.CentreOf(button.SceneObject);
        // "normal" has no case on purpose of the data: it leaves the pointer and the button
        // untouched and checks the untinted colour.
        switch (state)
        {
            case "hover":
                host.Input.PointerMoved(centre);
                break;
            case "pressed":
                // The pointer is not released, so the button is still held down when the colour is
                // read.
                host.Input.PointerDown(centre);
                break;
            case "disabled":
                button.Interactable = false;
                break;
        }
        host.StepFrame();

        Assert.Equal(new SKColor(r, g, b, a), button.TargetGraphic!.Color);
    }

    [Fact]
    public void A_colour_set_by_the_game_is_the_new_colour_to_tint()
    {
        using var host = new HeadlessHost();
        var button = MakeButton();
        host.Hover(button.SceneObject);

        // The colour is replaced while the hover tint is showing. Moving the pointer out, to a
        // point far below the button, must then give exactly this colour, neither a tinted version
        // of it nor the earlier Base.
        button.TargetGraphic!.Color = new SKColor(0, 0, 200);
        host.Input.PointerMoved(new Vector2(700, 1200));
        host.StepFrame();

        Assert.Equal(new SKColor(0, 0, 200), button.TargetGraphic.Color);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var host = new HeadlessHost();
        var group = new SceneObject("Group").AddComponent<ToggleGroup>();
        Toggle Make(string name, float y)
        {
            var t = WidgetFactory.Default.CreateToggle(group.SceneObject, name, name, new Vector2(300, 60));
            t.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, y), new Vector2(300, 60));
            t.Group = group;
            return t;
        }
        var sound = Make("Sound", 100);
        var music = Make("Music", 200);
        var changes = new List<string>();
        sound.ValueChanged.AddListener(on => changes.Add($"sound {on}"));
        music.ValueChanged.AddListener(on => changes.Add($"music {on}"));
        host.StepFrame();
        // a new toggle starts off, and its check mark says so from the first frame
        Assert.False(sound.Graphic!.Enabled);

        host.Click(sound.SceneObject);
        host.Click(music.SceneObject);
        // Music is already on and the group does not allow switching off, so this third click must
        // change nothing and report nothing. The expected list also fixes the order: the toggle
        // that goes off reports before the one that comes on.
        host.Click(music.SceneObject);

        Assert.Equal(["sound True", "sound False", "music True"], changes);
        Assert.True(music.IsOn);
        Assert.True(music.Graphic!.Enabled);
        Assert.False(sound.Graphic!.Enabled);
        Assert.Same(music, group.ActiveToggle);

        // Once switching off is allowed, the same click turns the last toggle off and leaves the
        // group with no active toggle.
        group.AllowSwitchOff = true;
        host.Click(music.SceneObject);
        Assert.Null(group.ActiveToggle);
    }

    /// <summary>
    /// The value is min + (max - min) * at, rounded for whole numbers: 0.25 on -1 to 1 gives -0.5,
    /// and 0.72 on 0 to 10 gives 7.2, then 7. The last row presses exactly on the left edge, which
    /// still counts as the track.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 0.75f, 7.5f)]
    [InlineData(0f, 10f, true, 0.72f, 7f)]
    [InlineData(-1f, 1f, false, 0.25f, -0.5f)]
    [InlineData(0f, 10f, false, 0f, 0f)]
    public void Pressing_the_track_sets_the_value_from_the_pointer(float min, float max, bool whole, float at, float expected)
    {
        using var host = new HeadlessHost();
        var slider = WidgetFactory.Default.CreateSlider(null, "Volume", new Vector2(400, 30));
        slider.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 30));
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // The starting value differs from the expected one in each row (3.33, 3.33, 0 and 3.33),
        // so the press is a real change and leaves an entry in the reported list.
        slider.Value = (min + max) / 3;
        var reported = new List<float>();
        slider.ValueChanged.AddListener(reported.Add);
        host.StepFrame();

        host.ClickAt(new Vector2(100 + 400 * at, 115));

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(expected, reported[^1], 3);
        Assert.Equal(slider.NormalizedValue, slider.FillRect!.AnchorMax.X, 3);
    }

    [Fact]
    public void Dragging_the_handle_follows_the_pointer_and_a_progress_bar_ignores_the_pointer()
    {
        using var host = new HeadlessHost();
        var slider = WidgetFactory.Default.CreateSlider(null, "Volume", new Vector2(400, 30));
        slider.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 30));
        slider.Value = 0.5f;
        host.StepFrame();

        // Given a scene object, Drag takes an offset: 100 of the 400 units adds 0.25 to 0.5. The
        // second drag runs far past the end, where the value must stop at 1.
        host.Drag(slider.HandleRect!.SceneObject, new Vector2(100, 0), steps: 5);
        Assert.Equal(0.75f, slider.Value, 2);
        host.Drag(slider.HandleRect!.SceneObject, new Vector2(900, 40), steps: 5);
        Assert.Equal(1f, slider.Value);

        var bar = WidgetFactory.Default.CreateSlider(null, "Timer", new Vector2(400, 20), withHandle: false);
        bar.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 300), new Vector2(400, 20));
        bar.Value = 0.3f;
        host.StepFrame();
        // This point is 350 units along a bar of 400, so a bar that reacted to the pointer would
        // jump to 0.875.
        host.ClickAt(new Vector2(450, 310));
        Assert.Equal(0.3f, bar.Value, 3);
        Assert.Equal(0.3f, bar.FillRect!.AnchorMax.X, 3);
        // a bar shows its fill in the factory's colour, not in the tint of a disabled control
        Assert.Equal(WidgetFactory.Default.Accent, bar.FillRect.SceneObject.GetComponent<Image>()!.Color);
    }
}
