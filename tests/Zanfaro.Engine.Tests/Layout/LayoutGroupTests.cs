/*
 * Checks the row, column and grid layout groups and the content size fitter against positions
 * worked out by hand. Each test opens a headless host, builds a small tree of UI objects, lets
 * layout run by stepping a frame or forcing a rebuild, and then reads the geometry back. Children
 * makes the equal-sized objects to arrange, and Box turns an object's world corners into a rounded
 * rectangle. Positions are settled only after that layout pass, so assertions follow a step. Most
 * parents sit at the canvas origin, so canvas coordinates equal offsets inside the parent.
 */
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Tests.Hosting;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Engine.Tests.Layout;

public sealed class LayoutGroupTests
{
    /// <summary>The top-left corner and size of an object on the canvas.</summary>
    private static (float X, float Y, float W, float H) Box(SceneObject o)
    {
        // Corner 0 is the top left and corner 2 the one diagonally opposite, so their difference
        // is the size. Y grows downwards here, which keeps the height positive. Rounding to two
        // decimals lets tests compare whole tuples exactly despite float error.
        var c = o.Transform.GetWorldCorners();
        return (MathF.Round(c[0].X, 2), MathF.Round(c[0].Y, 2), MathF.Round(c[2].X - c[0].X, 2), MathF.Round(c[2].Y - c[0].Y, 2));
    }

    /// <summary>
    /// Creation order becomes sibling order, which is the order the groups place them in. The array
    /// keeps creation order even if a test reorders the siblings later.
    /// </summary>
    private static SceneObject[] Children(SceneObject parent, int count, float w, float h)
    {
        var children = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            children[i] = Ui.Box($"C{i}", 0, 0, w, h, parent).SceneObject;
        }
        return children;
    }

    /// <summary>
    /// Padding is given as left 10, right 30, top 20, bottom 40. Horizontally, the centre is 10 +
    /// (360 - 120) / 2 = 130 and the right is 400 - 30 - 120 = 250. Vertically, the middle is 20 +
    /// (440 - 190) / 2 = 145 and the bottom is 500 - 40 - 190 = 270.
    /// </summary>
    [Theory]
    [InlineData(ChildAlignment.UpperLeft, 10f, 20f)]
    [InlineData(ChildAlignment.UpperCenter, 130f, 20f)]
    [InlineData(ChildAlignment.MiddleRight, 250f, 145f)]
    [InlineData(ChildAlignment.LowerCenter, 130f, 270f)]
    public void A_column_stacks_children_inside_the_padding_with_spacing_and_alignment(ChildAlignment alignment, float x, float firstY)
    {
        using var host = new HeadlessHost();
        var panel = Ui.Place("Panel", 0, 0, 400, 500);
        var column = panel.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(10, 30, 20, 40);
        column.Spacing = 5;
        column.ChildAlignment = alignment;
        // With size control and forced expansion off on both axes, the children keep their own 120
        // × 60. That leaves spare room, without which the alignment would have no visible effect.
        column.ChildControlWidth = false;
        column.ChildControlHeight = false;
        column.ChildForceExpandWidth = false;
        column.ChildForceExpandHeight = false;
        var kids = Children(panel, 3, 120, 60);

        host.StepFrame();

        // Content: 3 × 60 + 2 × 5 = 190 high, 120 wide; inside the padding 360 × 440.
        Assert.Equal((x, firstY, 120f, 60f), Box(kids[0]));
        // Each child starts one height plus one spacing below the one before: 60 + 5 = 65.
        Assert.Equal((x, firstY + 65, 120f, 60f), Box(kids[1]));
        Assert.Equal((x, firstY + 130, 120f, 60f), Box(kids[2]));
    }

    [Fact]
    public void A_row_that_controls_sizes_shares_the_spare_width_by_flexible_size()
    {
        using var host = new HeadlessHost();
        var bar = Ui.Place("Bar", 0, 0, 600, 100);
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.Padding = Padding.All(10);
        row.Spacing = 10;
        row.ChildForceExpandWidth = false;
        var kids = Children(bar, 3, 50, 50);
        // The layout elements' preferred widths replace the boxes' own 50. The first child sets no
        // flexible width, so it gets none of the spare room and stays at 100.
        kids[0].AddComponent<LayoutElement>().PreferredWidth = 100;
        var second = kids[1].AddComponent<LayoutElement>();
        second.PreferredWidth = 100;
        second.FlexibleWidth = 1;
        var third = kids[2].AddComponent<LayoutElement>();
        third.PreferredWidth = 40;
        third.FlexibleWidth = 3;

        host.StepFrame();

        // 580 inside; preferred 240 + 20 spacing leaves 320 spare: 80 to the second, 240 to the third.
        Assert.Equal((10f, 10f, 100f, 80f), Box(kids[0]));
        // One flexible unit is worth 320 / 4 = 80, so the widths are 100 + 80 = 180 and 40 + 240 =
        // 280. The third starts at 120 + 180 + 10 = 310 and ends at 590, just inside the right
        // padding. The height of 80 is the bar's 100 less padding, not the boxes' own 50.
        Assert.Equal((120f, 10f, 180f, 80f), Box(kids[1]));
        Assert.Equal((310f, 10f, 280f, 80f), Box(kids[2]));
        // The group's own preferred width is 240 for the children, 20 spacing and 20 padding.
        // Spare width handed out by flexible size does not count towards it.
        Assert.Equal(280f, row.PreferredWidth);
    }

    [Fact]
    public void Ignored_and_inactive_children_take_no_room()
    {
        using var host = new HeadlessHost();
        var bar = Ui.Place("Bar", 0, 0, 300, 100);
        var row = bar.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = false;
        row.ChildForceExpandWidth = false;
        var kids = Children(bar, 4, 50, 50);
        kids[1].SetActive(false);
        kids[2].AddComponent<LayoutElement>().IgnoreLayout = true;
        // A position set by hand must survive the layout pass, which shows that the group does not
        // move an ignored child.
        kids[2].Transform.AnchoredPosition = new Vector2(7, 7);

        host.StepFrame();

        Assert.Equal(0f, Box(kids[0]).X);
        // The fourth child follows directly after the first, at 50. Had the two between them been
        // counted, it would stand at 150.
        Assert.Equal(50f, Box(kids[3]).X);
        Assert.Equal(new Vector2(7, 7), kids[2].Transform.AnchoredPosition);
    }

    /// <summary>
    /// The expected numbers are x, y pairs in child order. Three cells need 3 × 100 + 2 × 10 = 320
    /// of the 340 width and a fourth would need 430, so the flexible grid wraps after three. Two
    /// fixed rows for five children also give three columns, and the cells are still filled row by
    /// row.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, 5, new float[] { 0, 0, 110, 0, 220, 0, 0, 110, 110, 110 })]
    [InlineData(GridConstraint.FixedColumnCount, 2, 5, new float[] { 0, 0, 110, 0, 0, 110, 110, 110, 0, 220 })]
    [InlineData(GridConstraint.FixedRowCount, 2, 5, new float[] { 0, 0, 110, 0, 220, 0, 0, 110, 110, 110 })]
    public void A_grid_fills_rows_and_wraps(GridConstraint constraint, int count, int children, float[] expected)
    {
        using var host = new HeadlessHost();
        var panel = Ui.Place("Grid", 0, 0, 340, 400);
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = constraint;
        // A count of 0 in the test data means that the grid's default constraint count is left
        // alone.
        if (count > 0)
        {
            grid.ConstraintCount = count;
        }
        var kids = Children(panel, children, 30, 30);

        host.StepFrame();

        var actual = kids.SelectMany(k => new[] { Box(k).X, Box(k).Y }).ToArray();
        Assert.Equal(expected, actual);
        // The children start at 30 × 30, so this shows that the grid resizes them to the cell
        // size.
        Assert.All(kids, k => Assert.Equal((100f, 100f), (Box(k).W, Box(k).H)));
    }

    [Fact]
    public void A_grid_from_the_lower_right_corner_fills_backwards_and_sizes_a_fitter()
    {
        using var host = new HeadlessHost();
        var panel = Ui.Place("Grid", 0, 0, 230, 100);
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(30, 20);
        grid.StartCorner = GridCorner.LowerRight;
        panel.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var kids = Children(panel, 3, 10, 10);

        host.StepFrame();

        // Two columns fill the width exactly, 100 + 30 + 100 = 230, so three children need two
        // rows. The fitter therefore grows the panel from 100 to 50 + 20 + 50 = 120.
        Assert.Equal(120f, Box(panel).H);
        // Filling starts at the lower right of the grown panel, moves left, then continues in the
        // row above. The lower row is at 50 + 20 = 70.
        Assert.Equal((130f, 70f), (Box(kids[0]).X, Box(kids[0]).Y));
        Assert.Equal((0f, 70f), (Box(kids[1]).X, Box(kids[1]).Y));
        Assert.Equal((130f, 0f), (Box(kids[2]).X, Box(kids[2]).Y));
    }

    [Fact]
    public void A_disabled_group_leaves_its_children_where_they_are_and_enabling_puts_them_back()
    {
        using var host = new HeadlessHost();
        var hand = Ui.Place("Hand", 0, 0, 600, 200);
        var row = hand.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = false;
        row.ChildForceExpandWidth = false;
        var cards = Children(hand, 3, 100, 150);
        host.StepFrame();
        Assert.Equal(100f, Box(cards[1]).X);

        row.Enabled = false;
        // Both the position and the sibling order change while the group is off. Several frames
        // follow, so a late layout pass would be noticed too.
        cards[1].Transform.Position = new Vector2(400, 700);
        cards[1].SetAsLastSibling();
        host.StepFrames(3);
        Assert.Equal(new Vector2(400, 700), cards[1].Transform.Position);

        row.Enabled = true;
        host.StepFrame();
        // Sibling order is now first, third, second, so the moved card takes the last slot at 200
        // and the third card closes up to 100.
        Assert.Equal(200f, Box(cards[1]).X);
        Assert.Equal(100f, Box(cards[2]).X);
    }

    [Fact]
    public void An_animation_may_move_a_child_of_an_enabled_group_until_the_layout_changes()
    {
        using var host = new HeadlessHost();
        var strip = Ui.Place("Strip", 0, 0, 600, 200);
        var row = strip.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = false;
        row.ChildForceExpandWidth = false;
        var cards = Children(strip, 3, 100, 150);
        host.StepFrame();
        var home = cards[0].Transform.Position;

        cards[0].Transform.MoveTo(home - new Vector2(200, 0), 0.2f);
        // The step is longer than the 0.2 second move, so the animation has finished. The enabled
        // group must not pull the card back, because nothing in the layout changed meanwhile.
        host.Step(0.3f);
        Assert.Equal(home.X - 200, cards[0].Transform.Position.X, 2);

        // A new child changes the layout, so the next frame places every card again and undoes the
        // animated offset.
        Ui.Box("C3", 0, 0, 100, 150, strip);
        host.StepFrame();
        Assert.Equal(home.X, cards[0].Transform.Position.X, 2);
    }

    [Fact]
    public void A_fitted_column_of_wrapped_texts_grows_with_the_texts_height()
    {
        using var host = new HeadlessHost();
        var content = Ui.Place("Content", 0, 0, 300, 10);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandHeight = false;
        column.Spacing = 10;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var shortText = WidgetFactory.Default.CreateText(content, "Short", "One line", new Vector2(10, 10));
        var longText = WidgetFactory.Default.CreateText(content, "Long", string.Join(' ', Enumerable.Repeat("many words wrap", 12)), new Vector2(10, 10));

        // The rebuild lays the tree out at once, so no frame has to be stepped before measuring.
        LayoutRebuilder.ForceRebuild(content.Transform);

        Assert.Equal(300f, longText.Transform.Size.X);
        // Width has to be settled before height: the column first widens the text to 300, and only
        // then is the wrapped height for that width known.
        Assert.Equal(longText.GetPreferredHeight(300), longText.Transform.Size.Y, 2);
        Assert.True(longText.Transform.Size.Y > 3 * shortText.Transform.Size.Y);
        // The content began 10 high, so this height can only come from the fitter: both texts plus
        // one spacing of 10.
        Assert.Equal(shortText.Transform.Size.Y + 10 + longText.Transform.Size.Y, content.Transform.Size.Y, 2);
    }

    [Fact]
    public void Groups_inside_groups_are_measured_from_the_inside_out()
    {
        using var host = new HeadlessHost();
        var outer = Ui.Place("Outer", 0, 0, 500, 10);
        var column = outer.AddComponent<VerticalLayoutGroup>();
        column.ChildForceExpandHeight = false;
        outer.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var r = 0; r < 2; r++)
        {
            var line = Ui.Place($"Line{r}", 0, 0, 10, 10, outer);
            var row = line.AddComponent<HorizontalLayoutGroup>();
            row.Padding = new Padding(0, 0, 5, 5);
            foreach (var kid in Children(line, 2, 10, 10))
            {
                // The first line's children ask for 40 and the second's for 50. With 5 padding
                // above and below, the lines become 50 and 60 high, and the outer column 110.
                kid.AddComponent<LayoutElement>().PreferredHeight = 40 + r * 10;
            }
        }

        host.StepFrame();

        Assert.Equal((0f, 0f, 500f, 50f), Box(outer.Children[0]));
        Assert.Equal((0f, 50f, 500f, 60f), Box(outer.Children[1]));
        Assert.Equal(110f, Box(outer).H);
        // The last child starts at half of the 500 width, and at 50 for the first line plus 5 top
        // padding.
        Assert.Equal((250f, 55f, 250f, 50f), Box(outer.Children[1].Children[1]));
    }

    [Fact]
    public void A_fitter_on_a_text_sizes_it_to_the_text()
    {
        using var host = new HeadlessHost();
        var label = WidgetFactory.Default.CreateText(null, "Label", "Short label", new Vector2(500, 10));
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;

        host.StepFrame();
        var oneLine = label.Transform.Size;
        Assert.Equal(label.PreferredWidth, oneLine.X, 2);
        // Changing the text must by itself cause a new layout on the next frame, since nothing
        // else is touched.
        label.TextValue = "Short label\nand a second line";
        host.StepFrame();

        Assert.True(oneLine.X < 500);
        Assert.Equal(label.PreferredWidth, label.Transform.Size.X, 2);
        Assert.Equal(label.PreferredHeight, label.Transform.Size.Y, 2);
        // The factor is below 2, so two lines need not be exactly twice as high as one.
        Assert.True(label.Transform.Size.Y > 1.8f * oneLine.Y);
    }
}
