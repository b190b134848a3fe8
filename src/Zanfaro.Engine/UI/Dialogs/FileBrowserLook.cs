/*
 * Builds the widget tree of a file browser and supplies its colours and sizes. Build stretches the
 * root, adds the backdrop and the card, lays title, folder line, list and footer on the card at
 * fixed positions, and returns the parts that are filled later. CreateTile is separate from Build
 * and adds one entry to the content object it is given. Derived looks override the virtual
 * members, but Build itself is not virtual, so its positions hold for them too.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Engine.UI.Dialogs;

/// <summary>The parts of a built file browser that its behaviour drives.</summary>
public sealed record FileBrowserParts(
    Text Title,
    Button Up,
    Text FolderName,
    Text FolderPath,
    ScrollRect List,
    Text Message,
    Text Hint,
    Button Cancel);

public enum FileBrowserTileKind
{
    Folder,
    Picture,
    Video,
}

/// <summary>One entry of the list: the button, the picture that shows its thumbnail and the glyph shown until then.</summary>
public sealed record FileBrowserTile(Button Button, Image Picture, Text Glyph, Text Label);

/// <summary>
/// The plain look of the file browser on the 720×1280 canvas: a dimmed backdrop, a card with the title, the
/// folder line with an up button, a grid of tiles and a footer with the cancel button. Colours and fonts come
/// from a <see cref="WidgetFactory"/>; a skin derives and replaces the parts it styles.
/// </summary>
public class FileBrowserLook
{
    public FileBrowserLook(WidgetFactory? widgets = null)
    {
        Widgets = widgets ?? WidgetFactory.Default;
    }

    /// <summary>
    /// One shared look; it takes WidgetFactory.Default when it is created and keeps that factory
    /// from then on.
    /// </summary>
    public static FileBrowserLook Default { get; } = new();

    public WidgetFactory Widgets { get; }

    /// <summary>
    /// CreateList spreads Columns tiles of this width over 640 units, so an override of either has
    /// to keep their product below that: 3 * 196 = 588 leaves 52 for the gaps.
    /// </summary>
    public virtual Vector2 TileSize => new(196, 236);

    public virtual int Columns => 3;

    public virtual SKColor TileColor => new(244, 245, 248);

    public virtual SKColor FolderTileColor => new(232, 240, 253);

    public virtual SKColor ProblemInk => new(196, 52, 52);

    /// <summary>
    /// Video and any value outside the enum get the last glyph.
    /// </summary>
    public virtual string Glyph(FileBrowserTileKind kind) => kind switch
    {
        FileBrowserTileKind.Folder => "📁",
        FileBrowserTileKind.Picture => "🖼️",
        _ => "🎬",
    };

    /// <summary>Shown on a picture tile whose file could not be decoded.</summary>
    public virtual string BrokenGlyph => "⚠️";

    /// <summary>
    /// Each call adds a new set of objects, so run it once per root. The title, folder, path,
    /// message and hint start empty and get their texts through the returned parts.
    /// </summary>
    public FileBrowserParts Build(SceneObject root)
    {
        root.Transform.Stretch();
        CreateBackdrop(root);
        // The positions below need a card of 672×1168 units, which is the 720×1280 canvas less 24
        // at each side and 56 at top and bottom. An override of CreateCard that changes this size
        // leaves the rows out of line with its edges.
        var card = CreateCard(root);

        var title = Widgets.CreateText(card, "Title", "", Vector2.Zero, 34);
        Place(title.SceneObject, 32, 26, 608, 48);
        title.Bold = true;
        title.Alignment = TextAlignment.MiddleLeft;

        // The rows stack without overlap: this one ends at 164, the rule covers 176 to 178, the
        // list runs to 1062, the second rule to 1064 and the footer to 1168, the card's height.
        // Changing one height means moving all that follows.
        var location = Place(new SceneObject("Location", card), 0, 92, 672, 72);
        var up = CreateUpButton(location);
        var folderName = Widgets.CreateText(location, "Folder", "", Vector2.Zero, 28);
        // Starts 16 to the right of the up button, which ends at 24 + 112 = 136, and stops at 640,
        // the same right edge as the title and the cancel button.
        Place(folderName.SceneObject, 152, 2, 488, 36);
        folderName.Bold = true;
        folderName.Alignment = TextAlignment.MiddleLeft;
        folderName.Overflow = TextOverflow.Ellipsis;
        folderName.Wrap = false;
        // A folder name can contain characters that rich text would read as markup, so it is shown
        // as plain text.
        folderName.RichText = false;
        var folderPath = Widgets.CreateText(location, "Path", "", Vector2.Zero, 20);
        Place(folderPath.SceneObject, 152, 40, 488, 28);
        folderPath.Color = Widgets.MutedInk;
        folderPath.Alignment = TextAlignment.MiddleLeft;
        folderPath.Overflow = TextOverflow.Ellipsis;
        folderPath.Wrap = false;
        folderPath.RichText = false;

        Place(Widgets.CreateImage(card, "TopRule", Vector2.Zero, Widgets.Outline).SceneObject, 0, 176, 672, 2);
        var list = CreateList(card, 16, 178, 640, 884);
        // A child of the list object and not of its scrolled content, so the grid does not lay it
        // out as a tile and it stays put while the list scrolls.
        var message = Widgets.CreateText(list.SceneObject, "Message", "", Vector2.Zero, 26);
        message.Transform.Stretch(48, 48, 48, 48);
        message.Alignment = TextAlignment.MiddleCenter;
        message.Wrap = true;
        message.RichText = false;
        message.Color = Widgets.MutedInk;
        Place(Widgets.CreateImage(card, "BottomRule", Vector2.Zero, Widgets.Outline).SceneObject, 0, 1062, 672, 2);

        var footer = Place(new SceneObject("Footer", card), 0, 1064, 672, 104);
        var hint = Widgets.CreateText(footer, "Hint", "", Vector2.Zero, 22);
        Place(hint.SceneObject, 32, 20, 400, 64);
        hint.Color = Widgets.MutedInk;
        hint.Alignment = TextAlignment.MiddleLeft;
        var cancel = Widgets.CreateButton(footer, "Cancel", FileBrowserTexts.Cancel, Vector2.Zero);
        Place(cancel.SceneObject, 448, 20, 192, 64);
        return new FileBrowserParts(title, up, folderName, folderPath, list, message, hint, cancel);
    }

    /// <summary>A tile in the list's content, named after its entry.</summary>
    public virtual FileBrowserTile CreateTile(SceneObject content, string name, FileBrowserTileKind kind)
    {
        var size = TileSize;
        var tile = Widgets.CreateObject(content, name, size);
        var background = tile.AddComponent<Image>();
        background.Color = kind == FileBrowserTileKind.Folder ? FolderTileColor : TileColor;
        background.CornerRadius = 16;
        var frame = Widgets.CreateImage(tile, "Frame", Vector2.Zero, kind == FileBrowserTileKind.Folder ? SKColors.Transparent : new SKColor(228, 230, 236));
        // With a tile of 196×236 the frame is 176×154 and ends at y 164; the label starts at 168
        // and ends at 228. Both follow TileSize, and a height of 82 or less would leave nothing
        // for the frame.
        Place(frame.SceneObject, 10, 10, size.X - 20, size.Y - 82);
        frame.CornerRadius = 10;
        // Frame and picture leave pointer hits to the image on the tile itself, which is also the
        // button's target graphic.
        frame.RaycastTarget = false;
        var glyph = Widgets.CreateText(frame.SceneObject, "Glyph", Glyph(kind), Vector2.Zero, 64);
        glyph.Transform.Stretch();
        glyph.Alignment = TextAlignment.MiddleCenter;
        // Fully transparent at first, so the glyph in the same frame stays visible until a
        // thumbnail is set.
        var picture = Widgets.CreateImage(frame.SceneObject, "Picture", Vector2.Zero, SKColors.Transparent);
        picture.Transform.Stretch(4, 4, 4, 4);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var label = Widgets.CreateText(tile, "Name", name, Vector2.Zero, 20);
        Place(label.SceneObject, 10, size.Y - 68, size.X - 20, 60);
        label.Alignment = TextAlignment.UpperCenter;
        label.Wrap = true;
        label.Overflow = TextOverflow.Ellipsis;
        label.RichText = false;
        var button = tile.AddComponent<Button>();
        button.TargetGraphic = background;
        return new FileBrowserTile(button, picture, glyph, label);
    }

    protected virtual Image CreateBackdrop(SceneObject root)
    {
        // also takes every click that misses the card, so nothing beneath reacts while the browser is open
        var backdrop = root.AddComponent<Image>();
        // An alpha of 170 out of 255 lets about a third of what lies behind show through.
        backdrop.Color = new SKColor(10, 12, 20, 170);
        return backdrop;
    }

    protected virtual SceneObject CreateCard(SceneObject root)
    {
        var card = new SceneObject("Panel", root);
        card.Transform.Stretch(24, 56, 24, 56);
        var image = card.AddComponent<Image>();
        image.Color = Widgets.Surface;
        image.CornerRadius = 28;
        image.Shadow = new DropShadow(new Vector2(0, 8), 24, new SKColor(0, 0, 0, 90));
        return card;
    }

    protected virtual Button CreateUpButton(SceneObject location)
    {
        var up = Widgets.CreateButton(location, "Up", FileBrowserTexts.Up, Vector2.Zero);
        Place(up.SceneObject, 24, 6, 112, 60);
        // How the button is made up is the factory's business, so face and label are restyled only
        // if they are found; otherwise they keep the factory's look.
        if (up.TargetGraphic is Image face)
        {
            face.Color = new SKColor(236, 238, 243);
        }
        if (up.SceneObject.Find("Label")?.GetComponent<Text>() is { } label)
        {
            label.Color = Widgets.Ink;
            label.FontSize = 24;
        }
        return up;
    }

    /// <summary>A masked viewport over a content grid that grows downwards with its tiles.</summary>
    protected virtual ScrollRect CreateList(SceneObject card, float x, float y, float width, float height)
    {
        var obj = Place(new SceneObject("List", card), x, y, width, height);
        var viewport = new SceneObject("Viewport", obj);
        viewport.Transform.Stretch();
        viewport.AddComponent<Image>().Color = SKColors.Transparent;
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        var content = new SceneObject("Content", viewport);
        // Anchors and pivot lie on the viewport's top edge, so added height goes downwards. A
        // SizeDelta.X of 0 keeps the content as wide as the viewport; the height is a starting
        // value until the fitter takes it from the grid.
        content.Transform.AnchorMin = Vector2.Zero;
        content.Transform.AnchorMax = new Vector2(1, 0);
        content.Transform.Pivot = new Vector2(0.5f, 0);
        content.Transform.SizeDelta = new Vector2(0, height);
        var grid = content.AddComponent<GridLayoutGroup>();
        // The same gap goes between the tiles and at both edges, hence Columns + 1: (640 - 3 *
        // 196) / 4 = 13. Tiles too wide for the list would make it negative.
        var gap = (width - Columns * TileSize.X) / (Columns + 1);
        grid.CellSize = TileSize;
        grid.Spacing = new Vector2(gap, gap);
        grid.Padding = Padding.All(gap);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = Columns;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = obj.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.Transform;
        scroll.Content = content.Transform;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        return scroll;
    }

    /// <summary>
    /// Takes x and y from the parent's top-left corner with y growing downwards, and returns the
    /// object so that creating and placing it fit in one expression.
    /// </summary>
    private static SceneObject Place(SceneObject obj, float x, float y, float width, float height)
    {
        obj.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        return obj;
    }
}
