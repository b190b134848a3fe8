/*
 * Checks that SetOnClick adds handlers rather than replacing them, by sending a pointer click
 * through a headless host.
 */
using System.Numerics;
using UniTools;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Tests.Utilities;

public sealed class UIExtensionsTests
{
    /// <summary>
    /// Press and release are both queued before the frame, so one StepFrame handles the whole
    /// click.
    /// </summary>
    private static void ClickAt(HeadlessHost host, Vector2 point)
    {
        host.Input.PointerDown(point, PointerButton.Left);
        host.Input.PointerUp(point, PointerButton.Left);
        host.StepFrame();
    }

    [Fact]
    public void Setting_two_handlers_makes_one_click_call_both_with_the_buttons_object()
    {
        using var host = new HeadlessHost();
        var go = new SceneObject("Play");
        go.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
        go.AddComponent<Image>();
        var calls = new List<string>();
        go.SetOnClick(o => calls.Add("first " + o.Name));
        go.GetComponent<Button>()!.SetOnClick(o => calls.Add("second " + o.Name));
        // A null handler must neither be added nor clear the two set before.
        go.SetOnClick(null);
        host.StepFrame();

        // The centre of the 200 by 80 rectangle at (100, 100): 100 + 100 and 100 + 40.
        ClickAt(host, new Vector2(200, 140));

        Assert.Equal(["first Play", "second Play"], calls);
        // The object started without a Button, so the first SetOnClick adds one and the later
        // calls reuse it.
        Assert.Single(go.GetComponents<Button>());
    }
}
