/*
 * Checks scrolling of a vertical list: the mapping between offset and normalised position, flicks,
 * elastic and clamped edges, the wheel, and a button inside the list. MakeList gives a list with
 * known geometry, and most expected numbers come from its 600 hidden units. Tests move the list
 * through its properties or through the host's pointer, then step the host's clock so that inertia
 * and spring-back can play out.
 */
using System.Numerics;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.Tests.Hosting;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Engine.Tests.Widgets;

public sealed class ScrollRectTests
{
    /// <summary>A 600×400 list at (60, 200) with ten rows of 100: 600 units of content hidden below.</summary>
    private static ScrollRect MakeList(HeadlessHost host, MovementType movement = MovementType.Elastic)
    {
        // Spacing is 0 so that the rows add up exactly: ten rows of 100 make 1000, less the 400 in
        // view leaves 600 to scroll.
        var list = WidgetFactory.Default.CreateScrollView(null, "List", new Vector2(600, 400), spacing: 0);
        list.Transform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(360, 400), new Vector2(600, 400));
        list.MovementType = movement;
        for (var i = 0; i < 10; i++)
        {
            var row = Ui.Box($"Row{i}", 0, 0, 600, 100, list.Content!.SceneObject);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        }
        // Frames must run before the list is returned, as the content height comes from laying out
        // the rows.
        host.StepFrames(2);
        return list;
    }

    private static Vector2 Middle => new(360, 400);

    /// <summary>
    /// The offset is (1 - position) * 600, so 0.25 gives 450.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 600f)]
    [InlineData(0.5f, 300f)]
    [InlineData(0.25f, 450f)]
    public void The_normalised_position_runs_from_one_at_the_top_to_zero_at_the_bottom(float position, float offset)
    {
        using var host = new HeadlessHost();
        var list = MakeList(host);
        Assert.Equal(1000f, list.Content!.Size.Y);
        Assert.Equal(1f, list.VerticalNormalizedPosition);

        list.VerticalNormalizedPosition = position;

        Assert.Equal(offset, list.ContentOffset.Y, 2);
        Assert.Equal(position, list.VerticalNormalizedPosition, 3);
        // The list's top edge is at 200, and y grows downwards, so scrolling by 450 puts the first
        // row's top at -250.
        var firstRowTop = list.Content.SceneObject.Children[0].Transform.GetWorldCorners()[0].Y;
        Assert.Equal(200 - offset, firstRowTop, 2);
    }

    [Fact]
    public void Content_offset_moves_the_content_up_as_it_grows()
    {
        using var host = new HeadlessHost();
        var list = MakeList(host);

        list.ContentOffset = new Vector2(0, 120);

        Assert.Equal(-120, list.Content!.AnchoredPosition.Y, 2);
        Assert.Equal(1 - 120f / 600f, list.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_flick_keeps_moving_after_release_slows_down_and_settles_inside_the_edges()
    {
        using var host = new HeadlessHost();
        var list = MakeList(host);
        var events = new List<string>();
        list.BeginDrag.AddListener(_ => events.Add("begin"));
        list.EndDrag.AddListener(_ => events.Add("end"));

        // Each of the four steps moves 50 units. The first is used up in starting the drag, so
        // three steps of 50 give an offset of 150. The pointer stays down so that this can be read
        // before the flick.
        host.Drag(Middle, Middle - new Vector2(0, 200), steps: 4, release: false);
        // The drag starts once the pointer has passed the threshold, at the first step.
        Assert.Equal(150, list.ContentOffset.Y, 2);
        host.Input.PointerUp(Middle - new Vector2(0, 200));
        host.StepFrame();
        var justAfter = list.ContentOffset.Y;
        host.Step(0.25f);
        var later = list.ContentOffset.Y;

        Assert.Equal(["begin", "end"], events);
        Assert.True(justAfter > 150);
        Assert.True(later > justAfter);

        host.StepUntil(() => !list.IsMoving, 10, "the list coming to rest");
        var rest = list.ContentOffset.Y;
        host.Step(0.5f);
        Assert.Equal(rest, list.ContentOffset.Y, 3);
        // The flick must carry on past the later reading but not beyond the end of the content;
        // the extra 0.001 allows for float rounding.
        Assert.InRange(rest, later, 600.001f);
    }

    [Fact]
    public void Pulled_past_the_top_the_content_lags_behind_the_pointer_and_springs_back()
    {
        using var host = new HeadlessHost();
        var list = MakeList(host);

        host.Drag(Middle, Middle + new Vector2(0, 210), steps: 6, release: false);
        var pulled = -list.ContentOffset.Y;
        // After the first of six steps of 35, the pointer travels 175. Content that followed it
        // without resistance would reach that figure, so it is the upper bound.
        Assert.InRange(pulled, 1, 175);
        host.Input.PointerUp(Middle + new Vector2(0, 210));

        host.StepUntil(() => MathF.Abs(list.ContentOffset.Y) < 0.01f, 2, "the list springing back");
        Assert.Equal(1f, list.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Clamped_content_stops_at_its_edge()
    {
        using var host = new HeadlessHost();
        var list = MakeList(host, MovementType.Clamped);

        // Even without the first step of 150, the pointer travels 750, which is more than the 600
        // available, so the edge is what stops the content.
        host.Drag(Middle, Middle - new Vector2(0, 900), steps: 6);
        host.Step(1f);

        Assert.Equal(600, list.ContentOffset.Y, 2);
        Assert.Equal(0f, list.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void The_wheel_scrolls_by_its_sensitivity_and_stop_movement_ends_a_flick()
    {
        using var host = new HeadlessHost();
        var list = MakeList(host);
        var positions = new List<Vector2>();
        list.ValueChanged.AddListener(positions.Add);

        host.Scroll(list.SceneObject, new Vector2(0, -2));
        Assert.Equal(2 * list.ScrollSensitivity, list.ContentOffset.Y, 2);
        // ValueChanged passes the normalised position, not the offset. The figure of 80 also ties
        // the default sensitivity to 40 units per notch.
        Assert.Equal(1 - 80f / 600f, positions[^1].Y, 3);

        // A positive vertical velocity moves the content down and so lowers the offset from 80,
        // which the last assertion checks.
        list.Velocity = new Vector2(0, 800);
        host.StepFrames(3);
        list.StopMovement();
        var stopped = list.ContentOffset.Y;
        host.Step(0.5f);
        Assert.Equal(stopped, list.ContentOffset.Y);
        Assert.True(stopped < 80);
    }

    [Fact]
    public void A_button_in_the_list_clicks_when_tapped_and_not_when_the_list_is_dragged()
    {
        using var host = new HeadlessHost();
        var list = MakeList(host);
        var row = list.Content!.SceneObject.Children[1];
        var button = row.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        host.Click(row);
        Assert.Equal(1, clicks);

        // The press starts on the button, but once it becomes a drag it belongs to the list: the
        // count stays at 1 while the offset grows.
        host.Drag(row, new Vector2(0, -120), steps: 4);
        Assert.Equal(1, clicks);
        Assert.True(list.ContentOffset.Y > 0);
    }
}
