/*
 * Checks which object a screen point hits. BuildScreen lays out overlapping, masked, hidden and
 * pointer-transparent objects, and the tests compare the raycaster's answers by path, either the
 * topmost hit or the whole stack. The rotation test builds its own single bar, so a miss there
 * returns null instead of a background.
 */
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Tests.Hosting;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Tests.Input;

public sealed class RaycastTests
{
    /// <summary>
    /// Background fills the screen; Back and Front overlap (Front drawn later); Glass lies over Front but takes no
    /// pointer; Ghost's group lets the pointer through; Hidden is inactive; List masks its tall Row to 0..300;
    /// Popup lives in the scene of surviving objects, which is drawn last.
    /// </summary>
    private static void BuildScreen(HeadlessHost host)
    {
        var canvas = Ui.Box("Background", 0, 0, 720, 1280).SceneObject;
        Ui.Box("Back", 0, 0, 300, 300, canvas);
        Ui.Box("Front", 100, 100, 300, 300, canvas);
        Ui.Box("Glass", 150, 150, 100, 100, canvas).RaycastTarget = false;
        var ghost = Ui.Box("Ghost", 350, 350, 100, 100, canvas).SceneObject;
        ghost.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Ui.Box("Hidden", 0, 500, 100, 100, canvas).SceneObject.SetActive(false);
        var list = Ui.Box("List", 400, 500, 300, 300, canvas).SceneObject;
        list.AddComponent<Mask>();
        // Reaches from y 500 to 1200, but the list's mask ends at 800, so the point (500, 900)
        // falls through to the background.
        Ui.Box("Row", 0, 0, 300, 700, list);
        var popup = Ui.Box("Popup", 600, 0, 120, 120).SceneObject;
        host.World.DontDestroyOnLoad(popup);
        // Created after Popup on the same rectangle, yet Popup must win, because its scene is
        // drawn last.
        Ui.Box("Late", 600, 0, 120, 120, null);
    }

    /// <summary>
    /// Ghost covers 350 to 450: at (380, 380) the pointer passes through it to Front, and at (420,
    /// 420), beyond Front's edge at 400, to the background.
    /// </summary>
    [Theory]
    [InlineData(50, 50, "Background/Back")]
    [InlineData(200, 200, "Background/Front")]
    [InlineData(120, 120, "Background/Front")]
    [InlineData(380, 380, "Background/Front")]
    [InlineData(420, 420, "Background")]
    [InlineData(50, 550, "Background")]
    [InlineData(500, 600, "Background/List/Row")]
    [InlineData(500, 900, "Background")]
    [InlineData(650, 50, "Popup")]
    [InlineData(650, 500, "Background/List/Row")]
    public void The_topmost_raycast_target_under_the_point_is_hit(float x, float y, string expected)
    {
        using var host = new HeadlessHost();
        BuildScreen(host);

        var hit = GraphicRaycaster.Raycast(host.World, new Vector2(x, y));

        Assert.Equal(expected, hit?.Path);
    }

    [Fact]
    public void All_hits_come_topmost_first()
    {
        using var host = new HeadlessHost();
        BuildScreen(host);

        var hits = GraphicRaycaster.RaycastAll(host.World, new Vector2(200, 200));

        Assert.Equal(["Background/Front", "Background/Back", "Background"], hits.Select(h => h.Object.Path).ToArray());
    }

    [Fact]
    public void A_rotated_object_is_hit_where_it_is_drawn()
    {
        using var host = new HeadlessHost();
        var bar = new SceneObject("Bar");
        bar.Transform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(360, 640), new Vector2(400, 40));
        bar.AddComponent<Image>();
        // Turned about its centre, the 400 by 40 bar covers x 340 to 380 and y 440 to 840. The
        // point (360, 800) is now on it, while (500, 640) would be hit only without the rotation.
        bar.Transform.RotationZ = 90;

        Assert.Equal("Bar", GraphicRaycaster.Raycast(host.World, new Vector2(360, 800))?.Path);
        Assert.Null(GraphicRaycaster.Raycast(host.World, new Vector2(500, 640)));
    }
}
