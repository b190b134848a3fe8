/*
 * Feeds numbered entries into a fixed pool of rows, so that a long list can be scrolled without
 * real data. Build makes the scroll view and its inactive rows, registers them with a
 * ScrollViewController and places the first page. AutoLoadContent then serves further pages of up
 * to three entries in either direction, and Place fills the rows that the controller hands back.
 */
using System.Numerics;
using SkiaSharp;
using SocialApp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Bench.SocialList;

/// <summary>A full-screen pooled list over a number of entries, each row a card with a title and a line of text.</summary>
public sealed class NumberList : IScrollDataLoader
{
    private readonly int count;
    /// <summary>
    /// The entries shown run from top up to, but not including, bottom. Both move by the same
    /// amount: with a pool of 14 the range 0 to 14 becomes 3 to 17 after one full page forward.
    /// </summary>
    private int top;
    private int bottom;

    private NumberList(int count, ScrollViewController list)
    {
        this.count = count;
        List = list;
    }

    public ScrollViewController List { get; }

    /// <summary>
    /// Counts each call of AutoLoadContent, even one at the end of the list that finds nothing to
    /// load.
    /// </summary>
    public int Requests { get; private set; }

    public int Bottom => bottom;

    public static NumberList Build(int entries, int pool)
    {
        var scroll = WidgetFactory.Default.CreateScrollView(null, "List", new Vector2(720, 1280), spacing: 12);
        scroll.Transform.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(720, 1280));
        var content = scroll.Content!;
        var list = scroll.SceneObject.AddComponent(new ScrollViewController
        {
            Scroll = scroll,
            ContentRect = content,
            ContentVerticalGroup = content.SceneObject.GetComponent<VerticalLayoutGroup>(),
            TopIndex = 0,
        });
        for (var i = 0; i < pool; i++)
        {
            var row = new SceneObject($"Row{i}", content.SceneObject);
            row.AddComponent(new Image { Color = SKColors.White, CornerRadius = 24 });
            row.AddComponent<LayoutElement>().PreferredHeight = 150;
            var title = new SceneObject("Title", row).AddComponent(new Text { FontSize = 34, Color = new SKColor(0x2A, 0x1B, 0x47), Bold = true });
            title.Transform.Stretch(24, 16, 24, 80);
            var line = new SceneObject("Line", row).AddComponent(new Text { FontSize = 26, Color = new SKColor(0x8A, 0x7C, 0xA8), Alignment = TextAlignment.UpperLeft });
            line.Transform.Stretch(24, 76, 24, 16);
            // Place casts the views it gets from the controller to NumberRow, so only rows of that
            // type may be registered here.
            list.ScrollItemList.Add(row.AddComponent<NumberRow>());
            row.SetActive(false);
        }
        var loader = new NumberList(entries, list);
        list.DataLoaderObject = loader;
        // The first page bypasses AutoLoadContent, so it is not counted in Requests and bottom has
        // to be set by hand afterwards.
        loader.Place(true, Enumerable.Range(0, Math.Min(pool, entries)).ToList());
        loader.bottom = Math.Min(pool, entries);
        return loader;
    }

    public void AutoLoadContent(bool forward)
    {
        Requests++;
        // Forward from bottom 9,998 of 10,000 gives 9,998 and 9,999, and at the end nothing.
        // Backward from top 5 gives 4, 3, 2: the entry nearest to the shown rows comes first.
        var entries = forward
            ? Enumerable.Range(bottom, Math.Max(0, Math.Min(3, count - bottom))).ToList()
            : Enumerable.Range(0, Math.Min(3, top)).Select(i => top - 1 - i).ToList();
        var views = Place(forward, entries);
        if (forward)
        {
            // Moves by the number of rows handed back, not by the number asked for, so the range
            // matches what was really placed.
            bottom += views.Count;
            top += views.Count;
        }
        else
        {
            top -= views.Count;
            bottom -= views.Count;
            List.UpdateScrollViewPosition(views, false);
        }
    }

    private List<ScrollViewItem> Place(bool forward, List<int> entries)
    {
        var views = List.PushItem(entries.Count, forward);
        for (var i = 0; i < views.Count; i++)
        {
            ((NumberRow)views[i]).Show(entries[i]);
        }
        return views;
    }

    private sealed class NumberRow : ScrollViewItem
    {
        public void Show(int entry)
        {
            // Relies on the order in which Build made the children: the title comes first and the
            // line second.
            var texts = SceneObject.GetComponentsInChildren<Text>().ToArray();
            texts[0].TextValue = $"Post number {entry}";
            texts[1].TextValue = "A line of text under it, as a feed row would show.";
        }
    }
}
