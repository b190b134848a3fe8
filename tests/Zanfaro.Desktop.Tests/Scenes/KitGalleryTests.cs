/*
 * Drives the kit gallery scene in a HeadlessHost as a user would: it reads the button labels,
 * types, toggles, drags and goes back. The steps run in one test on one loaded scene, so each
 * begins in the state the previous one left. A clean log at the end is part of the result.
 */
using System.Numerics;
using Zanfaro.Desktop.Options;
using Zanfaro.Desktop.Scenes;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Logging;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Scenes.Kit;

namespace Zanfaro.Desktop.Tests.Scenes;

public sealed class KitGalleryTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_gallery_shows_every_button_style_and_its_field_check_box_and_slider_work_and_back_leads_to_the_showcase()
    {
        // The scene must be registered before it can be loaded by name.
        DesktopScenes.Register(host.World, new DesktopOptions());
        Assert.True(host.World.Scenes.LoadSceneNow(DesktopScenes.KitGallery));
        host.StepFrame();
        // Each style's name serves both as the object's name in the path and as the label expected
        // on it.
        foreach (var (name, _) in KitGalleryScene.Styles)
        {
            Assert.Equal(name, Buttons.LabelOf(host.Find<Button>("KitGallery/Styles/" + name))!.TextValue);
        }

        // typing fills the field and its counter
        host.Click("KitGallery/Card/Field");
        // Needs the click above, which gives the field the focus that receives the text.
        host.Type("Hello");
        Assert.Equal("Hello", host.Find<InputField>("KitGallery/Card/Field").Text);
        // The counter shows typed length over limit: Hello has five characters out of 40.
        Assert.Equal("5/40", host.Find<Text>("KitGallery/Card/FieldCount").TextValue);

        // the check box turns on and off
        var toggle = host.Find<Toggle>("KitGallery/Card/Toggle");
        // The graphic is the check mark, so a disabled one means the box starts unticked.
        Assert.False(toggle.Graphic!.Enabled);
        host.Click("KitGallery/Card/Toggle");
        Assert.True(toggle.IsOn);
        host.Click("KitGallery/Card/Toggle");
        Assert.False(toggle.IsOn);

        // the bar follows the slider's handle to the right end
        var bar = host.Find<Slider>("KitGallery/Card/Progress");
        // Compared to three decimals, since slider values are floats.
        Assert.Equal(0.5f, bar.Value, 3);
        // The drag is on the other slider's handle, while the value read next is the progress
        // bar's, which proves that the two are linked.
        host.Drag(host.Find<Slider>("KitGallery/Card/Slider").HandleRect!.SceneObject, new Vector2(600, 0));
        Assert.Equal(1f, bar.Value, 3);

        host.Click("KitGallery/BackButton");
        // The step after the click lets the change of scene take effect before the active scene is
        // read.
        host.StepFrame();
        Assert.Equal(DesktopScenes.Showcase, host.World.Scenes.ActiveScene.Name);
        // Warnings count as failures too, not only errors.
        Assert.DoesNotContain(host.World.Log.Recent, e => e.Level >= LogLevel.Warning);
    }
}
