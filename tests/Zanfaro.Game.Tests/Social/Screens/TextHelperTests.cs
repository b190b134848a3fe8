/*
 * Tests the small helpers of the social screens: link markup, file extensions, presence texts, the
 * typing dot, the keyboard offset and the visibility of rectangles. Pure functions are checked
 * with tables of input and result. Components are put into a headless host, which has to step a
 * frame before layout, clicks or movement can be observed. Read turns marked-up text back into
 * what a user sees, so the link tests do not depend on the exact tags.
 */
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Localization;
using SocialApp;

namespace Zanfaro.Game.Tests.Social.Screens;

public sealed class TextHelperTests
{
    /// <summary>
    /// Loaded once and shared by the presence tests, which only read it.
    /// </summary>
    private static readonly UiTexts Texts = UiTexts.LoadDefault();

    /// <summary>What a marked-up text shows, and the ids of its links in order (a link may be several styled runs).</summary>
    private static (string Shown, string[] Links) Read(string markup)
    {
        var document = RichTextParser.Parse(markup);
        var links = new List<string>();
        TextSpan? previous = null;
        foreach (var span in document.Spans)
        {
            // A span continues a link when it has the same id and begins where the last span
            // ended: runs at 0 to 4 and 4 to 10 are one link. The same address after other words
            // has a different span before it and is listed again.
            var continues = previous is { } p && p.Style.LinkId == span.Style.LinkId && p.Start + p.Length == span.Start;
            if (span.Style.LinkId is { } id && !continues)
            {
                links.Add(id);
            }
            // Set for spans without a link too, otherwise two separate links with one id could not
            // be told apart.
            previous = span;
        }
        return (document.Text, links.ToArray());
    }

    /// <summary>
    /// Each row holds the typed text, the text shown and the link ids. The id keeps the full
    /// address even where the shown text is shortened, so a click still leads to the right page.
    /// </summary>
    public static TheoryData<string, string, string[]> Links => new()
    {
        // a short link keeps its whole text, and the words around it stay
        { "see https://ex.co/a1b2c3 now", "see https://ex.co/a1b2c3 now", ["https://ex.co/a1b2c3"] },
        // 40 characters: the first 9, "...", the last 16
        { "https://example.com/pictures/abcdefghijkl", "https://e...res/abcdefghijkl", ["https://example.com/pictures/abcdefghijkl"] },
        { "go to www.example.com today", "go to www.example.com today", ["www.example.com"] },
        { "HTTP://EXAMPLE.COM/X", "HTTP://EXAMPLE.COM/X", ["HTTP://EXAMPLE.COM/X"] },
        { "a bare example.com is no link", "a bare example.com is no link", [] },
        // the same link twice, and a link that begins another: each marked once, in one piece
        { "www.ab.com and www.ab.com", "www.ab.com and www.ab.com", ["www.ab.com", "www.ab.com"] },
        { "www.ab.com www.ab.com/more", "www.ab.com www.ab.com/more", ["www.ab.com", "www.ab.com/more"] },
        // tags a user types are shown as typed and do nothing
        { "<color=red>big</color> <link=\"x\">y</link>", "<color=red>big</color> <link=\"x\">y</link>", [] },
        { "</noparse><b>bold?</b> www.ab.com", "</noparse><b>bold?</b> www.ab.com", ["www.ab.com"] },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Addresses_in_a_text_become_links_and_everything_else_shows_as_written(string text, string shown, string[] links)
    {
        var (actualShown, actualLinks) = Read(LinkMarkup.Mark(text));

        Assert.Equal(shown, actualShown);
        Assert.Equal(links, actualLinks);
    }

    [Fact]
    public void A_link_marked_once_is_not_marked_again()
    {
        using var host = new HeadlessHost();
        var label = new SceneObject("Label").AddComponent<Text>();
        label.TextValue = "read www.ab.com";
        // The marker writes its markup back into the label it reads from, so a second call meets
        // its own output.
        var marker = label.SceneObject.AddComponent(new OpenHyperlinks { textMessage = label });

        marker.CheckLinks();
        var once = label.TextValue;
        marker.CheckLinks();

        Assert.Equal(once, label.TextValue);
        // Guards against a marker that passes the comparison by doing nothing at all.
        var (shown, links) = Read(label.TextValue);
        Assert.Equal("read www.ab.com", shown);
        Assert.Equal(["www.ab.com"], links);
    }

    /// <summary>
    /// An address without a scheme gets https in front, while one that has a scheme is opened
    /// unchanged, even plain http.
    /// </summary>
    [Theory]
    [InlineData("www.ab.com/page", "https://www.ab.com/page")]
    [InlineData("http://ab.com/x", "http://ab.com/x")]
    public void Clicking_a_link_opens_its_web_address(string link, string opened)
    {
        using var host = new HeadlessHost();
        var urls = new RecordingUrlOpener();
        // The recording opener replaces the browser, so the test can read which address was asked
        // for.
        host.World.SetService<IUrlOpener>(urls);
        var label = new SceneObject("Label").AddComponent<Text>();
        // The label covers 20 to 700 across and 20 to 100 down, and at size 40 the click at 40, 45
        // falls on the start of the link.
        label.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(20, 20), new Vector2(680, 80));
        label.FontSize = 40;
        label.TextValue = link;
        var links = label.SceneObject.AddComponent(new OpenHyperlinks { textMessage = label });
        links.CheckLinks();
        // The text must be laid out before a click can be matched to a link.
        host.StepFrame();

        host.ClickAt(new Vector2(40, 45));

        Assert.Equal([opened], urls.Opened);
    }

    /// <summary>
    /// Case is kept, a dot in a folder name is ignored, and a name without a dot comes back whole.
    /// </summary>
    [Theory]
    [InlineData("dir/photo.final.JPG", "JPG")]
    [InlineData("dir/README", "README")]
    [InlineData("video.mp4", "mp4")]
    [InlineData("https://host/a.b/file", "file")]
    public void The_file_extension_is_the_last_part_after_a_dot_of_the_last_path_part(string url, string extension) =>
        Assert.Equal(extension, Utils.GetFileExtension(url));

    /// <summary>
    /// 299 seconds is still inside the five-minute window and 300 is outside. After that only the
    /// largest unit counts and the rest is cut off: 3 hours 59 minutes reads 3 hours. The wording
    /// does not change for one, hence "1 days".
    /// </summary>
    [Theory]
    [InlineData(4 * 60 + 59, "en", "Online")]
    [InlineData(5 * 60, "en", "Active 5 minutes ago")]
    [InlineData(2 * 86400 + 3 * 3600, "en", "Active 2 days ago")]
    [InlineData(86400 + 5 * 3600, "en", "Active 1 days ago")]
    [InlineData(3 * 3600 + 59 * 60, "en", "Active 3 hours ago")]
    [InlineData(3 * 3600 + 59 * 60, "fr", "Actif il y a 3 heures")]
    public void Presence_reads_online_for_five_minutes_and_then_the_largest_part_of_the_time_since(int secondsAgo, string language, string text)
    {
        // Times are in milliseconds, so the seconds of the table are multiplied by 1000 as a long.
        const long now = 1_800_000_000_000;

        Assert.Equal(text, PresenceText.For(Texts, language, now, now - secondsAgo * 1000L, validOnlineMinutes: 5));
    }

    [Fact]
    public void Without_an_online_window_seconds_are_counted_and_no_time_at_all_reads_empty()
    {
        // A difference of 30,000 milliseconds gives 30 seconds, which the five-minute window would
        // have hidden. With a difference of 0 there is no unit to name, so the text is empty.
        Assert.Equal("Active 30 seconds ago", PresenceText.For(Texts, "en", 100_000, 70_000, validOnlineMinutes: 0));
        Assert.Equal("", PresenceText.For(Texts, "en", 100_000, 100_000, validOnlineMinutes: 0));
    }

    /// <summary>
    /// The scale is time times speed, running up to the maximum and back: at 0.25 it is 0.5, at 0.5
    /// it reaches 1, at 0.75 it is 0.5 again. One pulse lasts a second here.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.25, 0.5f)]
    [InlineData(0.5, 1f)]
    [InlineData(0.75, 0.5f)]
    [InlineData(1.0, 0f)]
    [InlineData(1.25, 0.5f)]
    public void A_typing_dot_grows_to_its_largest_scale_and_back_again(double time, float scale) =>
        Assert.Equal(scale, TypingAnimation.ScaleAt(time, delay: 0, speed: 2, maxScale: 1), 3);

    [Fact]
    public void A_typing_dot_stays_hidden_for_its_delay_then_pulses()
    {
        using var host = new HeadlessHost();
        var dot = new SceneObject("Dot").AddComponent(new TypingAnimation { Delay = 0.4f, Speed = 2, MaxScaleValue = 1 });

        // 0.3 seconds is still within the delay of 0.4, so the scale must be 0.
        host.Step(0.3f);
        Assert.Equal(0, dot.Transform.LocalScale.X);
        var seen = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            // The first of these frames may still belong to the delay. Sizes are rounded to two
            // decimals, so more than ten different ones mean real movement and not tiny noise.
            host.StepFrame();
            seen.Add(MathF.Round(dot.Transform.LocalScale.X, 2));
        }
        Assert.True(dot.CanAnimate);
        Assert.True(seen.Count > 10, $"the dot took only {seen.Count} sizes");
        Assert.All(seen, s => Assert.InRange(s, 0, 1));
    }

    [Fact]
    public void The_input_bar_rises_by_the_keyboard_while_its_field_has_the_focus_and_goes_back_after()
    {
        using var host = new HeadlessHost();
        var keyboard = new SimulatedKeyboardInfo();
        host.World.SetService<IKeyboardInfo>(keyboard);
        var bar = new SceneObject("Bar");
        bar.Transform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -20), new Vector2(720, 100));
        var field = WidgetFactory.Default.CreateInputField(bar, "Field", "Write a message", new Vector2(600, 80));
        bar.AddComponent(new MobileKeyboardController { Input = field, Rect = bar.Transform, TargetHeight = 1280, InputHeight = 10 });
        host.StepFrame();
        var resting = bar.Transform.AnchoredPosition;

        // The keyboard reports its height in window pixels, and a quarter of the window becomes a
        // quarter of TargetHeight, 1280 / 4 = 320.
        keyboard.KeyboardHeight = (int)(CanvasScaler.For(host.World).WindowSize.Y / 4);
        field.ActivateInputField();
        host.StepFrame();
        // With InputHeight the bar rises by 330; up is the smaller Y. The tolerance covers the
        // height cut to a whole number.
        Assert.Equal(resting.Y - (1280 / 4f + 10), bar.Transform.AnchoredPosition.Y, 1);

        host.Input.SetSelected(null);
        host.StepFrame();
        // Compared without tolerance: the bar returns to its stored place, so repeated focus does
        // not make it drift.
        Assert.Equal(resting, bar.Transform.AnchoredPosition);
    }

    [Fact]
    public void Rectangles_are_tested_against_the_screen_and_a_viewport()
    {
        using var host = new HeadlessHost();
        // Y grows downwards, so a larger y puts the box lower on the screen.
        RectTransform Box(float x, float y, float w, float h)
        {
            var o = new SceneObject("Box");
            o.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
            return o.Transform;
        }
        var inside = Box(100, 100, 200, 200);
        var halfBelow = Box(100, 1200, 200, 200);
        var below = Box(100, 1400, 200, 200);
        host.StepFrame();

        // The bottom of the screen lies between 1200 and 1400, so the second box shows only its
        // two upper corners and the third none.
        Assert.Equal((4, 2, 0), (inside.CountCornersVisibleFrom(), halfBelow.CountCornersVisibleFrom(), below.CountCornersVisibleFrom()));
        Assert.Equal((true, false), (inside.IsFullyVisibleFrom(), halfBelow.IsFullyVisibleFrom()));
        Assert.Equal((true, true, false), (inside.IsRectOnScreen(), halfBelow.IsRectOnScreen(), below.IsRectOnScreen()));
        // Without an argument the overlap is tested against the screen.
        Assert.Equal((true, false), (halfBelow.IsRectTransformsOverlap(), below.IsRectTransformsOverlap()));
        var viewport = Box(0, 0, 720, 250);
        // a pixel's margin: touching the viewport's edge is no overlap
        Assert.Equal((true, false), (inside.IsRectTransformsOverlap(viewport), Box(100, 249.5f, 50, 50).IsRectTransformsOverlap(viewport)));
    }
}
