/*
 * Tests a scroll list that shows any number of entries through a fixed pool of eight rows, run in
 * a headless host. MakeList builds the list and a NumberLoader, which stands in for a paging
 * backend: the list asks it for a page through AutoLoadContent, and it fills the rows PushItem
 * hands back. Loader and list must agree on which entries are shown, so the loader moves its
 * window by the number of rows it really got. Tests scroll by input, step the host so the list can
 * react, and then compare entry numbers and row positions.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;
using SocialApp;

namespace Zanfaro.Game.Tests.Social.Screens;

public sealed class ScrollViewControllerTests : IDisposable
{
    // eight rows of 110 (870 of content) in a view of 300: two pages can be recycled either way without leaving the edges
    private const int Pool = 8;
    private const float RowHeight = 100;
    private const float Spacing = 10;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own host and
    /// Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A row that shows the number of its entry.</summary>
    private sealed class NumberRow : ScrollViewItem
    {
        /// <summary>
        /// Stays -1 until the first Show, so a row that was switched on but not filled breaks the
        /// expected numbers.
        /// </summary>
        public int Entry { get; private set; } = -1;

        public void Show(int entry)
        {
            Entry = entry;
            SceneObject.GetComponentInChildren<Text>()!.TextValue = entry.ToString();
        }
    }

    /// <summary>
    /// Serves entries 0..count-1 the way the backends page them: forward the next three below the lowest shown,
    /// backward the three above the top shown, nearest first. Answers at once unless told to hold.
    /// </summary>
    private sealed class NumberLoader(int count, ScrollViewController list) : IScrollDataLoader
    {
        /// <summary>
        /// The window shown is top up to but not including bottom: after the first page of a long
        /// list it is 0 and 8, after one page forward 3 and 11.
        /// </summary>
        private int top;
        private int bottom;
        /// <summary>
        /// The page computed while Hold was set; null when nothing is waiting.
        /// </summary>
        private (bool Forward, List<int> Entries)? held;

        /// <summary>
        /// One element per call in call order, true for forward and false for backward.
        /// </summary>
        public List<bool> Requests { get; } = [];

        public bool Hold { get; set; }

        public void FirstPage()
        {
            // A list with fewer entries than the pool fills only that many rows; the others stay
            // switched off.
            var entries = Enumerable.Range(0, Math.Min(Pool, count)).ToList();
            top = 0;
            bottom = entries.Count;
            Place(true, entries);
        }

        public void AutoLoadContent(bool forward)
        {
            Requests.Add(forward);
            // With the window at 6 to 14, forward gives 14, 15, 16 and backward gives 5, 4, 3. At
            // either end of the data the page shrinks, down to an empty one.
            var entries = forward
                ? Enumerable.Range(bottom, Math.Max(0, Math.Min(3, count - bottom))).ToList()
                : Enumerable.Range(0, Math.Min(3, top)).Select(i => top - 1 - i).ToList();
            // Blocked even when the answer comes at once, so that Answer has a block to lift in
            // both cases.
            list.BlockScroll();
            if (Hold)
            {
                // The list stays blocked until ReleaseHeld, which lets a test look at the rows
                // between the request and its answer.
                held = (forward, entries);
                return;
            }
            Answer(forward, entries);
        }

        public void ReleaseHeld()
        {
            // Throws if no page is held, so a test that expected a request fails here at the
            // latest.
            var (forward, entries) = held!.Value;
            held = null;
            Answer(forward, entries);
        }

        private void Answer(bool forward, List<int> entries)
        {
            list.UnblockScroll();
            var views = Place(forward, entries);
            if (forward)
            {
                // Both ends move together because a full pool gives up one row at the far end for
                // each new one. This holds only once all eight rows are in use.
                bottom += views.Count;
                top += views.Count;
            }
            else
            {
                top -= views.Count;
                bottom -= views.Count;
                // Rows added above push the others down, so the backward case also has the list
                // correct its scroll position. Rows have to be placed and filled first.
                list.UpdateScrollViewPosition(views, false);
            }
        }

        private List<ScrollViewItem> Place(bool forward, List<int> entries)
        {
            // The views come back in the order of the entries, so for a backward page the first
            // view is the one nearest the old top.
            var views = list.PushItem(entries.Count, forward);
            for (var i = 0; i < views.Count; i++)
            {
                ((NumberRow)views[i]).Show(entries[i]);
            }
            return views;
        }
    }

    private (ScrollViewController List, NumberLoader Loader) MakeList(int entries)
    {
        var scroll = WidgetFactory.Default.CreateScrollView(null, "List", new Vector2(600, 300), spacing: Spacing);
        scroll.Transform.Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(360, 400), new Vector2(600, 300));
        var content = scroll.Content!;
        var list = scroll.SceneObject.AddComponent(new ScrollViewController
        {
            Scroll = scroll,
            ContentRect = content,
            ContentVerticalGroup = content.SceneObject.GetComponent<VerticalLayoutGroup>(),
            TopIndex = 0,
        });
        // The rows are created once and switched off, which leaves them free for PushItem to hand
        // out; no test expects further rows to be made.
        for (var i = 0; i < Pool; i++)
        {
            var row = new SceneObject($"Row{i}", content.SceneObject);
            row.AddComponent<Image>().Color = SKColors.White;
            row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
            new SceneObject("Label", row).AddComponent<Text>();
            list.ScrollItemList.Add(row.AddComponent<NumberRow>());
            row.SetActive(false);
        }
        var loader = new NumberLoader(entries, list);
        list.DataLoaderObject = loader;
        // Frames before and after the first page let the new objects start and the layout settle
        // before a test measures or scrolls.
        host.StepFrames(2);
        loader.FirstPage();
        host.StepFrames(2);
        return (list, loader);
    }

    /// <summary>Entries of the switched-on rows in the order the content lays them out, with their tops on screen.</summary>
    private static List<(int Entry, float Top)> Shown(ScrollViewController list) =>
        list.ContentRect!.SceneObject.Children
            .Where(child => child.ActiveSelf)
            .Select(child => (child.GetComponent<NumberRow>()!.Entry, child.Transform.GetWorldCorners()[0].Y))
            .ToList();

    /// <summary>What <see cref="Shown"/> gives once the content's layout took the moved rows in, in the same frame.</summary>
    private static List<(int Entry, float Top)> LaidOut(ScrollViewController list)
    {
        // Stepping a frame could also move the scroll, so the layout is rebuilt directly and the
        // tops can be compared with those taken before the answer.
        LayoutRebuilder.ForceRebuild(list.ContentRect!);
        return Shown(list);
    }

    /// <summary>
    /// Single throws when the entry is missing or shown twice, so the lookup is a check too.
    /// </summary>
    private static float TopOf(List<(int Entry, float Top)> shown, int entry) => shown.Single(row => row.Entry == entry).Top;

    private static void AssertConsecutive(List<(int Entry, float Top)> shown)
    {
        // Takes the first entry as the start, so it accepts any window without gaps, repeats or
        // swaps, and throws on an empty list.
        var entries = shown.Select(row => row.Entry).ToList();
        Assert.Equal(Enumerable.Range(entries[0], entries.Count), entries);
    }

    public static TheoryData<string> WaysDown => ["drag", "wheel", "page down", "end"];

    /// <summary>
    /// The names must match those in WaysDown; an unknown one moves nothing.
    /// </summary>
    private void MoveDown(ScrollViewController list, string how)
    {
        var middle = HostActions.CentreOf(list.SceneObject);
        switch (how)
        {
            case "drag":
                // Dragging up by 300, the height of the view, pulls later rows into sight.
                host.Drag(middle, middle - new Vector2(0, 300), steps: 6);
                break;
            case "wheel":
                host.Scroll(list.SceneObject, new Vector2(0, -10));
                break;
            case "page down":
                for (var i = 0; i < 3; i++)
                {
                    host.PressKey(Key.PageDown);
                    host.Step(0.2f);
                }
                break;
            case "end":
                host.PressKey(Key.End);
                break;
        }
        // Leaves time for the movement to finish and for the list's periodic position check to
        // run.
        host.Step(0.5f);
    }

    [Fact]
    public void A_list_shorter_than_its_pool_shows_every_entry_and_never_asks_for_more()
    {
        // Four rows take 4 * 100 + 3 * 10 = 430, more than the view's 300, so the list does scroll
        // to its bottom and still must not ask.
        var (list, loader) = MakeList(entries: 4);

        MoveDown(list, "drag");
        MoveDown(list, "wheel");
        MoveDown(list, "end");

        Assert.Empty(loader.Requests);
        Assert.Equal([0, 1, 2, 3], Shown(list).Select(row => row.Entry));
    }

    [Theory]
    [MemberData(nameof(WaysDown))]
    public void Nearing_the_bottom_in_any_way_loads_the_next_page_into_recycled_rows_without_moving_the_rows_in_view(string how)
    {
        var (list, loader) = MakeList(entries: 100);
        loader.Hold = true;
        MoveDown(list, how);

        // Exactly one forward request, although some of the ways down consist of several moves.
        Assert.Equal([true], loader.Requests);
        var atRequest = Shown(list);
        loader.ReleaseHeld();
        var after = LaidOut(list);

        // Entries 0 to 2 gave their rows to 8 to 10. The child count shows that rows were reused,
        // not added.
        Assert.Equal(Enumerable.Range(3, Pool), after.Select(row => row.Entry));
        Assert.Equal(Pool, list.ContentRect!.SceneObject.Children.Count);
        // Entries 3 to 7 are on screen before and after the page, so their tops must agree to one
        // decimal.
        foreach (var entry in Enumerable.Range(3, Pool - 3))
        {
            Assert.Equal(TopOf(atRequest, entry), TopOf(after, entry), 1);
        }
        Assert.Equal(3, list.LoadIndex);
    }

    [Fact]
    public void Scrolling_back_up_puts_the_previous_page_above_the_top_in_order_and_keeps_the_view_still()
    {
        // Each jump to the end loads one page of three, which takes the window from 0 to 7 over 3
        // to 10 to 6 to 13. Only then is there a page above to go back to.
        var (list, loader) = MakeList(entries: 100);
        MoveDown(list, "end");
        MoveDown(list, "end");
        Assert.Equal(Enumerable.Range(6, Pool), Shown(list).Select(row => row.Entry));
        loader.Requests.Clear();
        loader.Hold = true;

        host.Scroll(list.SceneObject, new Vector2(0, 30));
        host.Step(0.5f);

        Assert.Equal([false], loader.Requests);
        var atRequest = Shown(list);
        loader.ReleaseHeld();
        var after = LaidOut(list);
        // The loader delivered 5, 4, 3, nearest first, and the rows still read upwards from 3.
        Assert.Equal(Enumerable.Range(3, Pool), after.Select(row => row.Entry));
        foreach (var entry in Enumerable.Range(6, Pool - 3))
        {
            Assert.Equal(TopOf(atRequest, entry), TopOf(after, entry), 1);
        }
    }

    [Fact]
    public void While_a_page_is_on_its_way_no_other_page_is_asked_for()
    {
        var (list, loader) = MakeList(entries: 100);
        loader.Hold = true;

        MoveDown(list, "end");
        MoveDown(list, "drag");
        MoveDown(list, "wheel");

        // Three moves, one request: the block set by the first holds back the others. After the
        // release the next move asks again.
        Assert.Equal([true], loader.Requests);
        loader.ReleaseHeld();
        MoveDown(list, "end");
        Assert.Equal([true, true], loader.Requests);
    }

    [Fact]
    public void Rows_filled_partly_from_free_rows_and_partly_recycled_stay_in_entry_order()
    {
        // The test fills the rows itself and ignores the loader, whose window no longer matches
        // from here on.
        var (list, _) = MakeList(entries: 100);
        list.HideAllScrollItems();
        list.ResetSroll();
        var first = list.PushItem(Pool - 1, bottom: true);
        for (var i = 0; i < first.Count; i++)
        {
            ((NumberRow)first[i]).Show(i);
        }

        // Seven of eight rows are in use, so entry 7 takes the free row while 8 and 9 take those
        // of 0 and 1. That leaves 2 to 9.
        var next = list.PushItem(3, bottom: true);
        for (var i = 0; i < next.Count; i++)
        {
            ((NumberRow)next[i]).Show(Pool - 1 + i);
        }
        host.StepFrames(2);

        Assert.Equal(Enumerable.Range(2, Pool), Shown(list).Select(row => row.Entry));
        // The list's own row order has to follow the order of the children, since both describe
        // the same sequence.
        Assert.Equal(Shown(list).Select(row => row.Entry), list.ScrollItemList.Cast<NumberRow>().Select(row => row.Entry));
    }

    [Fact]
    public void Ten_thousand_entries_scroll_through_the_pool_in_order_both_ways()
    {
        var (list, loader) = MakeList(entries: 10_000);
        // Kept to prove at the end that the very same row objects are still in use.
        var children = list.ContentRect!.SceneObject.Children.ToList();

        var last = -1;
        // At three entries a page, 9,992 entries beyond the first eight need 3,331 pages, so 5000
        // rounds are enough and a stuck list still ends the loop.
        for (var guard = 0; guard < 5000 && last < 9_999; guard++)
        {
            host.PressKey(Key.End);
            host.Step(list.ScrollCheckInterval);
            var shown = Shown(list);
            AssertConsecutive(shown);
            Assert.True(shown[^1].Entry >= last, $"the list went back from {last} to {shown[^1].Entry}");
            last = shown[^1].Entry;
        }
        Assert.Equal(9_999, last);

        // Starts at the largest value so that the loop runs at least once.
        var firstShown = int.MaxValue;
        for (var guard = 0; guard < 5000 && firstShown > 0; guard++)
        {
            host.PressKey(Key.Home);
            host.Step(list.ScrollCheckInterval);
            var shown = Shown(list);
            AssertConsecutive(shown);
            firstShown = shown[0].Entry;
        }
        Assert.Equal(0, firstShown);
        // Recycling changes the order of the children, so they are sorted by name first. This
        // gives the creation order only while the row numbers have one digit.
        Assert.Equal(children, list.ContentRect.SceneObject.Children.OrderBy(c => c.Name).ToList());
        Assert.All(loader.Requests.Take(10), forward => Assert.True(forward));
    }
}
