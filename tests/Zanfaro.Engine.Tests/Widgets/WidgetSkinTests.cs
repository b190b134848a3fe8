/*
 * Checks that a WidgetFactory subclass can replace the parts of a widget while clicking, sizing
 * and scrolling still work. SquareSkin overrides the hooks that the inherited build methods call,
 * and the tests go through those public methods, either on an object already placed or on a new
 * one. They then look at the resulting hierarchy, colours and sizes to see that the skin's parts
 * were used.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Engine.Tests.Widgets;

/// <summary>A skin derives from the factory and replaces parts; the widgets keep the engine's behaviour.</summary>
public sealed class WidgetSkinTests
{
    private static readonly SKColor Face = new(10, 120, 90);

    /// <summary>A square face with a "Face" child holding the label, and buttons that count how often they are made.</summary>
    private sealed class SquareSkin : WidgetFactory
    {
        public int ButtonsMade { get; private set; }

        /// <summary>
        /// The returned image, on the button object itself, becomes the target graphic. "Face" is a
        /// separate child, so state tints would not reach it.
        /// </summary>
        protected override Graphic CreateButtonBackground(SceneObject button)
        {
            AddImage(new SceneObject("Face", button), Face);
            return AddImage(button, SKColors.Black);
        }

        /// <summary>
        /// Relies on the background having been created first, since it looks up the "Face" child
        /// made there. The type is written UI.Text because plain Text would resolve to the
        /// Zanfaro.Engine.Text namespace.
        /// </summary>
        protected override UI.Text CreateButtonLabel(SceneObject button, string label)
        {
            var face = button.Find("Face")!;
            face.Transform.Stretch();
            var text = AddText(new SceneObject("Label", face), label, 20, SKColors.White, TextAlignment.MiddleCenter);
            text.Transform.Stretch();
            return text;
        }

        /// <summary>
        /// Both ways of building a button pass through here, so the counter shows that the override
        /// is used once per button. Turning the transition off keeps the target's colour fixed in
        /// every state.
        /// </summary>
        public override Button AddButton(SceneObject obj, Graphic target)
        {
            ButtonsMade++;
            var button = base.AddButton(obj, target);
            button.Transition = Transition.None;
            return button;
        }

        /// <summary>
        /// Null tells the factory that there is no background graphic to use.
        /// </summary>
        protected override Graphic? CreateScrollBackground(SceneObject scrollView) => null;

        /// <summary>
        /// Replaces the list layout with a grid of two columns; the spacing argument is not used.
        /// </summary>
        protected override LayoutGroup CreateScrollLayout(SceneObject content, float spacing) =>
            content.AddComponent(new GridLayoutGroup { CellSize = new Vector2(100, 100), Constraint = GridConstraint.FixedColumnCount, ConstraintCount = 2 });
    }

    /// <summary>
    /// The two rows take different routes to the same button at the same place and size, so one set
    /// of assertions serves both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_skinned_button_is_made_of_the_skins_parts_on_a_placed_or_a_new_object_and_still_clicks(bool placedFirst)
    {
        using var host = new HeadlessHost();
        var skin = new SquareSkin();
        Button button;
        if (placedFirst)
        {
            var obj = new SceneObject("Play");
            obj.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(240, 90));
            button = skin.BuildButton(obj, "Play");
        }
        else
        {
            button = skin.CreateButton(null, "Play", "Play", new Vector2(240, 90));
            button.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 200), new Vector2(240, 90));
        }
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        host.Click(button.SceneObject);

        Assert.Equal(1, clicks);
        Assert.Equal(1, skin.ButtonsMade);
        Assert.Equal(new Vector2(240, 90), button.Transform.Size);
        Assert.Equal("Play", button.SceneObject.Find("Face/Label")!.GetComponent<UI.Text>()!.TextValue);
        Assert.Equal(Face, button.SceneObject.Find("Face")!.GetComponent<Image>()!.Color);
        // no tint: the skin turned it off, so the black target is untouched after the press
        Assert.Equal(SKColors.Black, ((Image)button.TargetGraphic!).Color);
    }

    [Fact]
    public void A_skinned_list_on_a_surface_of_its_own_adds_no_background_and_lays_its_content_out_with_the_skins_layout()
    {
        using var host = new HeadlessHost();
        var frame = new SceneObject("Frame");
        frame.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(200, 300));
        // The frame brings its own image before the scroll view is built on it. Afterwards it must
        // be the same instance and the sole Image there.
        var surface = frame.AddComponent(new Image { Color = SKColors.Gray });

        var scroll = new SquareSkin().BuildScrollView(frame);
        for (var i = 0; i < 6; i++)
        {
            new SceneObject("Cell" + i, scroll.Content!.SceneObject).AddComponent<Image>();
        }
        host.StepFrame();

        Assert.Same(surface, frame.GetComponent<Image>());
        Assert.Single(frame.GetComponents<Image>());
        // Six cells in two columns make three rows of 100, so 300 confirms the skin's grid; a
        // single column of such cells would be 600 high.
        Assert.Equal(300, scroll.Content!.Size.Y, 1);
        Assert.Equal(new Vector2(100, 100), scroll.Content.SceneObject.Find("Cell5")!.Transform.Size);
    }
}
