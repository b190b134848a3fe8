/*
 * Clones a button, an input field and a scroll view, then acts on the copy and checks both copy
 * and template. In each test the copy is moved away and used in a way that would show up in the
 * template if the two shared state. The checks cover listener lists, text, layout and the
 * references between a widget and its parts, which must point into the copy's own objects.
 */
using System.Numerics;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.Tests.Hosting;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Engine.Tests.Widgets;

/// <summary>Screens are filled from templates: a copy must be a widget of its own.</summary>
public sealed class WidgetCloneTests
{
    [Fact]
    public void A_cloned_button_keeps_the_template_listeners_but_gets_its_own_list_and_graphic()
    {
        using var host = new HeadlessHost();
        var template = WidgetFactory.Default.CreateButton(null, "Item", "Item", new Vector2(200, 80));
        template.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 50), new Vector2(200, 80));
        var calls = new List<string>();
        // Added before cloning, so the copy carries it too; both call the same closure and write
        // to the same list.
        template.OnClick.AddListener(() => calls.Add("shared"));

        var copy = template.SceneObject.Clone(name: "Copy").GetComponent<Button>()!;
        // The template covers 50 to 250 across, so the move to 400 keeps the two apart and each
        // click reaches the intended button.
        copy.Transform.AnchoredPosition = new Vector2(400, 50);
        copy.OnClick.AddListener(() => calls.Add("copy only"));
        host.StepFrame();

        host.Click(copy.SceneObject);
        host.Click(template.SceneObject);

        // Clicking the copy runs the inherited listener and then its own. Clicking the template
        // gives just "shared", so adding to the copy's list left the template's alone.
        Assert.Equal(["shared", "copy only", "shared"], calls);
        Assert.Same(copy.SceneObject.GetComponent<Image>(), copy.TargetGraphic);
        Assert.NotSame(template.TargetGraphic, copy.TargetGraphic);
    }

    [Fact]
    public void A_cloned_input_field_edits_its_own_text()
    {
        using var host = new HeadlessHost();
        var template = WidgetFactory.Default.CreateInputField(null, "Field", "hint", new Vector2(400, 80));
        template.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 50), new Vector2(400, 80));
        template.Text = "start";

        var copy = template.SceneObject.Clone(name: "Copy").GetComponent<InputField>()!;
        copy.Transform.AnchoredPosition = new Vector2(50, 300);
        host.StepFrame();
        copy.Select();
        // Typing goes to the focused copy, at the end of the text it took from the template.
        host.Type("!");

        Assert.Equal("start!", copy.Text);
        Assert.Equal("start", template.Text);
        Assert.Equal("start!", copy.TextComponent!.TextValue);
        Assert.Equal("start", template.TextComponent!.TextValue);
        // The path shows that the text component the copy refers to sits under the copy; a
        // reference left on the template's child would fail here.
        Assert.StartsWith("Copy/", copy.TextComponent.SceneObject.Path);
    }

    [Fact]
    public void A_cloned_list_scrolls_its_own_content_laid_out_by_its_own_group()
    {
        using var host = new HeadlessHost();
        var template = WidgetFactory.Default.CreateScrollView(null, "List", new Vector2(300, 200), spacing: 0);
        template.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(300, 200));
        for (var i = 0; i < 5; i++)
        {
            Ui.Box($"Row{i}", 0, 0, 300, 100, template.Content!.SceneObject).SceneObject
                .AddComponent<LayoutElement>().PreferredHeight = 100;
        }
        host.StepFrame();

        var copy = template.SceneObject.Clone(name: "Copy").GetComponent<ScrollRect>()!;
        copy.Transform.AnchoredPosition = new Vector2(400, 0);
        // The sixth row goes into the copy alone, so from here the two contents must differ in
        // height: 600 against 500.
        Ui.Box("Row5", 0, 0, 300, 100, copy.Content!.SceneObject).SceneObject.AddComponent<LayoutElement>().PreferredHeight = 100;
        // The new row has to be laid out before scrolling to the end. With 600 of content in a
        // view of 200 the end is at 400; with the old height of 500 it would be 300.
        host.StepFrame();
        copy.VerticalNormalizedPosition = 0;

        Assert.Equal("Copy/Viewport/Content", copy.Content.SceneObject.Path);
        Assert.Equal(600f, copy.Content.Size.Y);
        Assert.Equal(500f, template.Content!.Size.Y);
        Assert.Equal(400f, copy.ContentOffset.Y, 2);
        Assert.Equal(1f, template.VerticalNormalizedPosition);
    }
}
