using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Tests.Hosting;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Tests.Input;

/// <summary>
/// A button that gives way to another in the same place when pressed (sign in → log out): the control that appears
/// under the pointer must not take a press that follows the first too quickly to have been meant for it.
/// </summary>
public sealed class SwappedControlPressTests
{
    private static readonly Vector2 Point = new(150, 150);
    private static readonly Vector2 Aside = new(600, 600);

    /// <summary>The first button, and the one that appears in its place a moment after it is clicked.</summary>
    private sealed class SwapScreen
    {
        public SwapScreen(HeadlessHost host, float swapAfter)
        {
            First = Ui.Box("SignIn", 100, 100, 100, 100).SceneObject.AddComponent<Button>();
            Second = Ui.Box("LogOut", 100, 100, 100, 100).SceneObject.AddComponent<Button>();
            Second.SceneObject.SetActive(false);
            Second.SceneObject.AddComponent<PointerRecorder>().Log = SecondEvents;
            First.OnClick.AddListener(() =>
            {
                FirstClicks++;
                First.SceneObject.SetActive(false);
                SwapAt = host.World.Time.UnscaledTime + swapAfter;
            });
            Second.OnClick.AddListener(() => SecondClicks++);
            new SceneObject("Swapper").AddComponent(new Swapper(this));
        }

        public Button First { get; }

        public Button Second { get; }

        public int FirstClicks { get; private set; }

        public int SecondClicks { get; private set; }

        public List<string> SecondEvents { get; } = new();

        public double? SwapAt { get; private set; }

        public double? ShownAt { get; private set; }

        public void ShowSecondWhenDue(double now)
        {
            if (SwapAt is { } due && now >= due && !Second.SceneObject.ActiveSelf)
            {
                Second.SceneObject.SetActive(true);
                ShownAt = now;
            }
        }
    }

    /// <summary>Shows the second button once its time has come (as a reply from a server would).</summary>
    private sealed class Swapper(SwapScreen screen) : Component
    {
        protected internal override void Update() => screen.ShowSecondWhenDue(World.Time.UnscaledTime);
    }

    private static void Press(HeadlessHost host, Vector2 at)
    {
        host.Input.PointerMoved(at);
        host.Input.PointerDown(at);
        host.StepFrame();
        host.Input.PointerUp(at);
        host.StepFrame();
    }

    [Theory]
    // a double click: the second press comes just after the swap
    [InlineData(0f, 0.1f, false, false)]
    // the swap waits for a slow answer, and the second press of the double click follows it at once
    [InlineData(0.2f, 0.05f, false, false)]
    // a later, deliberate click on the new button
    [InlineData(0f, 0.5f, false, true)]
    [InlineData(0.2f, 0.4f, false, true)]
    // the new button came long after the press: a press now is not the second half of a double click
    [InlineData(1f, 0.05f, false, true)]
    // the pointer went away and came back onto the new button: that is aiming at it
    [InlineData(0f, 0.1f, true, true)]
    public void The_button_that_takes_the_place_of_the_clicked_one_takes_only_a_press_meant_for_it(
        float swapAfter, float pressAfterSwap, bool pointerComesBack, bool secondTakesIt)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.01f });
        var screen = new SwapScreen(host, swapAfter);

        Press(host, Point);
        host.StepUntil(() => screen.ShownAt is not null, 2, "the swap");
        if (pointerComesBack)
        {
            host.Input.PointerMoved(Aside);
            host.StepFrame();
        }
        host.StepUntil(() => host.World.Time.UnscaledTime - screen.ShownAt >= pressAfterSwap - 0.005, 2);
        Press(host, Point);

        Assert.Equal(1, screen.FirstClicks);
        Assert.Equal(secondTakesIt ? 1 : 0, screen.SecondClicks);
        Assert.Equal(secondTakesIt, screen.SecondEvents.Contains("down:LogOut"));
    }

    [Fact]
    public void A_double_click_inside_one_frame_does_not_reach_the_button_shown_by_its_first_click()
    {
        using var host = new HeadlessHost();
        var screen = new SwapScreen(host, swapAfter: 0);
        // the swap happens in the click itself, before the second press is delivered
        screen.First.OnClick.AddListener(() => screen.ShowSecondWhenDue(host.World.Time.UnscaledTime));

        host.Input.PointerMoved(Point);
        host.Input.PointerDown(Point);
        host.Input.PointerUp(Point);
        host.Input.PointerDown(Point);
        host.Input.PointerUp(Point);
        host.StepFrame();

        Assert.Equal(1, screen.FirstClicks);
        Assert.True(screen.Second.SceneObject.ActiveSelf);
        Assert.Equal(0, screen.SecondClicks);
    }

    [Fact]
    public void After_a_held_back_press_the_new_button_still_takes_the_next_deliberate_click()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.01f });
        var screen = new SwapScreen(host, swapAfter: 0);

        Press(host, Point);
        host.Step(0.1f);
        Press(host, Point);
        host.Step(0.1f);
        // a third quick press is still part of the same burst
        Press(host, Point);
        Assert.Equal(0, screen.SecondClicks);

        host.Step(0.5f);
        Press(host, Point);

        Assert.Equal(1, screen.FirstClicks);
        Assert.Equal(1, screen.SecondClicks);
    }
}
