/*
 * Checks how pointer input becomes events: which object receives them, in what order, and when a
 * press ends as a click or a drag. Each test creates a host, places boxes, attaches components
 * that log what they receive, feeds input through the host and compares the log. Where several
 * objects take part they usually share one list, which makes the order between objects visible.
 * The two private components at the end each handle a narrow set of events, so that routing and
 * failures can be tested apart.
 */
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.Tests.Hosting;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Tests.Input;

public sealed class PointerEventTests
{
    /// <summary>
    /// At exactly the threshold the drag begins: with 10, a move of 9.5 is a click and a move of 10
    /// is a drag. The rows with 25 and 3 show that the setting decides, since 20 still clicks under
    /// one and 4 already drags under the other.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, true, false)]
    [InlineData(10f, 9.5f, true, false)]
    [InlineData(10f, 10f, false, true)]
    [InlineData(10f, 60f, false, true)]
    [InlineData(25f, 20f, true, false)]
    [InlineData(3f, 4f, false, true)]
    public void Moving_past_the_drag_threshold_turns_a_click_into_a_drag(float threshold, float distance, bool clicked, bool dragged)
    {
        using var host = new HeadlessHost();
        host.Input.DragThreshold = threshold;
        var card = Ui.Box("Card", 100, 100, 200, 200).SceneObject.AddComponent<PointerRecorder>();

        // Even the longest move ends at x 210, inside the card's 100 to 300, so only the distance
        // decides the outcome.
        host.Drag(new Vector2(150, 150), new Vector2(150 + distance, 150), steps: 4);

        Assert.Equal(clicked, card.Log.Contains("click:Card"));
        Assert.Equal(dragged, card.Log.Contains("begindrag:Card"));
        Assert.Equal(dragged, card.Log.Contains("enddrag:Card"));
        Assert.Equal(1, card.Log.Count(l => l == "down:Card"));
        Assert.Equal(1, card.Log.Count(l => l == "up:Card"));
    }

    [Fact]
    public void A_press_and_release_within_one_frame_are_both_delivered_in_order()
    {
        using var host = new HeadlessHost();
        var button = Ui.Box("Button", 0, 0, 100, 100).SceneObject.AddComponent<PointerRecorder>();
        var p = new Vector2(50, 50);

        // All three are queued before a single frame, which must deliver them one after another
        // rather than keep only the last state.
        host.Input.PointerMoved(p);
        host.Input.PointerDown(p);
        host.Input.PointerUp(p);
        host.StepFrame();

        Assert.Equal(["enter:Button", "down:Button", "up:Button", "click:Button"], button.Log);
        // Both edges are reported for this frame although the button is already up; the next frame
        // clears them.
        Assert.True(host.Input.WasPressedThisFrame());
        Assert.True(host.Input.WasReleasedThisFrame());
        Assert.False(host.Input.IsPressed());
        host.StepFrame();
        Assert.False(host.Input.WasPressedThisFrame());
    }

    [Fact]
    public void Releasing_over_another_object_is_no_click()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var a = Ui.Box("A", 0, 0, 100, 100).SceneObject.AddComponent<PointerRecorder>();
        var b = Ui.Box("B", 200, 0, 100, 100).SceneObject.AddComponent<PointerRecorder>();
        a.Log = log;
        b.Log = log;
        // Far above the 200 units travelled, so the gesture never becomes a drag and only the
        // change of object can prevent the click.
        host.Input.DragThreshold = 1000;

        host.Drag(new Vector2(50, 50), new Vector2(250, 50), steps: 2);

        // The release goes to A, which took the press, even though the pointer is over B by then.
        Assert.Equal(["enter:A", "down:A", "exit:A", "enter:B", "up:A"], log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_that_handles_them()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var panel = Ui.Box("Panel", 0, 0, 400, 400);
        var outer = panel.SceneObject.AddComponent<PointerRecorder>();
        // Has no image of its own; the hit lands on the icon, which handles nothing, and the
        // events climb from there.
        var row = Ui.Place("Row", 0, 0, 400, 100, panel.SceneObject);
        var rowClicks = row.AddComponent<ClickOnly>();
        var icon = Ui.Box("Icon", 10, 10, 50, 50, row);
        outer.Log = log;
        rowClicks.Log = log;

        host.Click(icon.SceneObject);

        // The press goes past the click-only row to the panel; the click stops at the row, the nearest click handler.
        Assert.Equal(["enter:Panel", "down:Panel", "up:Panel"], log.Where(l => l.EndsWith("Panel")).ToArray());
        Assert.Equal(["click:Row"], log.Where(l => l.StartsWith("click")).ToArray());
    }

    [Fact]
    public void Hover_leaves_and_enters_only_the_objects_that_changed()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var panel = Ui.Box("Panel", 0, 0, 400, 400);
        var a = Ui.Box("A", 0, 0, 100, 100, panel.SceneObject);
        var b = Ui.Box("B", 200, 0, 100, 100, panel.SceneObject);
        foreach (var o in new[] { panel.SceneObject, a.SceneObject, b.SceneObject })
        {
            o.AddComponent<PointerRecorder>().Log = log;
        }

        host.Input.PointerMoved(new Vector2(50, 50));
        host.StepFrame();
        host.Input.PointerMoved(new Vector2(250, 50));
        host.StepFrame();
        host.Input.PointerMoved(new Vector2(500, 500));
        host.StepFrame();

        // Going from A to B leaves the panel alone, because it is the parent of both. On entering
        // and on leaving, the child is told before the panel.
        Assert.Equal(["enter:A", "enter:Panel", "exit:A", "enter:B", "exit:B", "exit:Panel"], log);
    }

    [Fact]
    public void A_drag_goes_to_the_nearest_drag_handler_and_the_pressed_button_lets_go_without_a_click()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var list = Ui.Box("List", 0, 0, 400, 400).SceneObject;
        list.AddComponent<DragOnly>().Log = log;
        var button = Ui.Box("Item", 0, 0, 400, 100, list).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Ends at y 250, below the item but still on the list. Each step covers 40 units and the
        // first already starts the drag, so five steps give five drag events.
        host.Drag(new Vector2(200, 50), new Vector2(200, 250), steps: 5);

        Assert.Equal(0, clicks);
        Assert.False(button.IsPointerDown);
        Assert.Equal("begindrag:List", log[0]);
        Assert.Equal(5, log.Count(l => l == "drag:List"));
        Assert.Equal("enddrag:List", log[^1]);
    }

    [Fact]
    public void Scroll_goes_to_the_handler_under_the_pointer()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var left = Ui.Box("Left", 0, 0, 100, 100).SceneObject.AddComponent<PointerRecorder>();
        var right = Ui.Box("Right", 200, 0, 100, 100).SceneObject.AddComponent<PointerRecorder>();
        left.Log = log;
        right.Log = log;

        host.Scroll(right.SceneObject, new Vector2(0, -3));

        Assert.Contains("scroll:Right:-3", log);
        Assert.DoesNotContain(log, l => l.StartsWith("scroll:Left"));
        // The frame's scroll can also be polled, whichever object received the event.
        Assert.Equal(new Vector2(0, -3), host.Input.ScrollDeltaThisFrame);
    }

    [Fact]
    public void Quick_second_click_on_the_same_object_counts_as_a_double_click()
    {
        using var host = new HeadlessHost();
        var target = Ui.Box("Target", 0, 0, 100, 100).SceneObject.AddComponent<PointerRecorder>();

        host.Click(target.SceneObject);
        host.Click(target.SceneObject);
        // A second is too long for a double click, so the count starts again at 1 with the third
        // click.
        host.Step(1f);
        host.Click(target.SceneObject);

        Assert.Equal([1, 2, 1], target.ClickCounts);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_later_events_still_arrive()
    {
        using var host = new HeadlessHost();
        var bad = Ui.Box("Bad", 0, 0, 100, 100).SceneObject.AddComponent<Button>();
        // Sits on the same object as a button, so the exception is thrown while a press is being
        // delivered.
        bad.SceneObject.AddComponent<ThrowingDown>();
        var good = Ui.Box("Good", 200, 0, 100, 100).SceneObject.AddComponent<Button>();
        var goodClicks = 0;
        good.OnClick.AddListener(() => goodClicks++);

        host.Click(bad.SceneObject);
        host.Click(good.SceneObject);

        // The log entry has to name both the component that threw and the exception's message.
        Assert.Contains(host.Log.Recent, e => e.Message.Contains("ThrowingDown") && e.Message.Contains("press failed"));
        Assert.Equal(1, goodClicks);
    }

    /// <summary>
    /// Handles no press or click, so the press stays with the button inside it while the drag
    /// climbs to this object.
    /// </summary>
    private sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log { get; set; } = new();

        public void OnBeginDrag(PointerEventData e) => Log.Add("begindrag:" + Name);

        public void OnDrag(PointerEventData e) => Log.Add("drag:" + Name);

        public void OnEndDrag(PointerEventData e) => Log.Add("enddrag:" + Name);
    }

    private sealed class ThrowingDown : Component, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("press failed");
    }
}
