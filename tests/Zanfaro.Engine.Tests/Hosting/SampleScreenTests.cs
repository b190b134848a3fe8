/*
 * Plays the sample screen through a headless host, using simulated input and time, and checks
 * widget state and finally pixels. The long test is one session split into steps that share the
 * host and the screen, so their order matters: the tap count carries over from the nudge to the
 * drag, the badge needs the drop, and the captured frame needs both the placed card and the
 * notice. xUnit creates a new instance for each test, so the test of the missed drop starts from a
 * fresh screen.
 */
using System.Numerics;
using Zanfaro.Engine.Hosting;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Testing;
using Zanfaro.Engine.UI;

namespace Zanfaro.Engine.Tests.Hosting;

/// <summary>A player works through the sample screen: each step acts through the harness and checks what is shown.</summary>
public sealed class SampleScreenTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The host has to exist before the screen is built, and one frame is stepped so that the tests
    /// meet a started screen.
    /// </summary>
    public SampleScreenTests()
    {
        SampleScreen.Build();
        host.StepFrame();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up anew on each use, by the path that Build's object names form.
    /// </summary>
    private SampleScreen.DragToMove Card => host.Find<SampleScreen.DragToMove>("Canvas/Card");

    [Fact]
    public void A_player_uses_every_widget_and_the_screen_shows_it()
    {
        ClickingPlayCountsTheClicks();
        NudgingTheCardLessThanTheThresholdIsATap();
        DraggingTheCardOntoTheSlotPlacesIt();
        TypingANameGreetsThePlayer();
        ScrollingTheListMovesItDown();
        TogglingSoundAndSettingTheVolume();
        WaitingShowsTheNoticeAndTheBadge();
        TheCapturedFrameShowsTheResult();
    }

    [Fact]
    public void A_card_dropped_away_from_the_slot_slides_home()
    {
        var home = Card.Transform.Position;

        // The card spans x 90 to 230 and ends at 150 to 290, far left of the slot, which begins at
        // 460.
        host.Drag(Card.SceneObject, new Vector2(60, 150), steps: 6);
        // Longer than the 0.2 second slide home, so the position can be compared exactly.
        host.Step(0.3f);

        Assert.Equal(home, Card.Transform.Position);
        Assert.Equal("Drop here", host.Find<UI.Text>("Canvas/Slot/Label").TextValue);
        Assert.False(Card.Placed);
    }

    private void ClickingPlayCountsTheClicks()
    {
        host.Click("Canvas/Play");
        host.Click("Canvas/Play");

        Assert.Equal("Clicks: 2", host.Find<UI.Text>("Canvas/Counter").TextValue);
    }

    private void NudgingTheCardLessThanTheThresholdIsATap()
    {
        var before = Card.Transform.Position;

        // Two units short of the threshold, so no drag begins: the release counts as a click and
        // the card stays put.
        host.Drag(Card.SceneObject, new Vector2(host.Input.DragThreshold - 2, 0), steps: 3);

        Assert.Equal(1, Card.Taps);
        Assert.Equal(before, Card.Transform.Position);
    }

    private void DraggingTheCardOntoTheSlotPlacesIt()
    {
        var slot = host.Find("Canvas/Slot");

        host.Drag(Card.SceneObject, slot, steps: 12);
        // Outlasts the 0.15 second move to the centre but not the 0.4 second badge animation,
        // which a later step waits for.
        host.Step(0.2f);

        // Still the one tap from the nudge: a real drag must not count as a click as well.
        Assert.Equal(1, Card.Taps);
        Assert.True(Card.Placed);
        Assert.Equal("Card placed", host.Find<UI.Text>("Canvas/Slot/Label").TextValue);
        var slotCentre = HostActions.CentreOf(slot);
        var cardCentre = HostActions.CentreOf(Card.SceneObject);
        Assert.Equal(slotCentre.X, cardCentre.X, 1);
        Assert.Equal(slotCentre.Y, cardCentre.Y, 1);
    }

    private void TypingANameGreetsThePlayer()
    {
        // The click gives the field focus, which the typed text and the Enter key then go to.
        host.Click("Canvas/Name");
        host.Type("Ada");
        host.PressKey(Key.Enter);

        Assert.Equal("Hello, Ada", host.Find<UI.Text>("Canvas/Greeting").TextValue);
        Assert.Equal("Ada", host.Find<InputField>("Canvas/Name").Text);
    }

    private void ScrollingTheListMovesItDown()
    {
        var list = host.Find<ScrollRect>("Canvas/List");
        // 1 is the top of the list and 0 the bottom, so scrolling down lowers the value.
        Assert.Equal(1f, list.VerticalNormalizedPosition);

        host.Scroll("Canvas/List", new Vector2(0, -3));
        var afterWheel = list.VerticalNormalizedPosition;
        // Dragging up by 160 pulls the content up, in the same direction as the wheel before it.
        host.Drag("Canvas/List", new Vector2(0, -160), steps: 8);
        // The list may go on moving after the release, so the position is read only once it rests.
        host.StepUntil(() => !list.IsMoving, 5, "the list coming to rest");

        Assert.InRange(afterWheel, 0.01f, 0.99f);
        Assert.True(list.VerticalNormalizedPosition < afterWheel);
        Assert.InRange(list.VerticalNormalizedPosition, 0f, 1f);
        // The first row has scrolled out of the masked viewport: the pointer can no longer reach it.
        Assert.NotEqual("Row1", host.HitAt(HostActions.CentreOf(host.Find("Canvas/List/Viewport/Content/Row1")))?.Name);
    }

    private void TogglingSoundAndSettingTheVolume()
    {
        host.Click("Canvas/Sound");
        var volume = host.Find<Slider>("Canvas/Volume");
        var track = volume.SceneObject.Transform;
        // Clicks 80 percent along the track: 380 + 0.8 * 280 = 604 on the screen, where the slider
        // should read 0.8 instead of its initial 0.2.
        host.ClickAt(track.TransformPoint(new Vector2(track.Rect.X + track.Rect.Width * 0.8f, 0)));

        Assert.True(host.Find<Toggle>("Canvas/Sound").IsOn);
        Assert.Equal(0.8f, volume.Value, 2);
    }

    private void WaitingShowsTheNoticeAndTheBadge()
    {
        var notice = host.Find("Canvas/Notice");
        var slot = host.Find<SampleScreen.DropSlot>("Canvas/Slot");

        // The two seconds count from the start of the screen and earlier steps have used some of
        // them, so a limit of 3 is enough.
        host.StepUntil(() => notice.ActiveSelf, 3, "the notice");
        host.StepUntil(() => slot.BadgeShown, 1, "the badge animation");

        Assert.True(host.World.Time.Time >= 2);
        Assert.Equal(1f, host.Find("Canvas/Slot/Badge").Transform.LocalScale.X, 3);
    }

    private void TheCapturedFrameShowsTheResult()
    {
        var path = host.CaptureFrame(Path.Combine(AppContext.BaseDirectory, "captures", "sample-screen.png"));
        // Rendered separately from the saved picture, to read pixels directly; the frame is
        // disposed at the end of the method.
        using var frame = host.Render();

        Assert.True(new FileInfo(path).Length > 10_000);
        // The card covers the middle of the slot, leaving the slot's rim showing on every side.
        var slot = host.Find("Canvas/Slot").Transform.GetWorldCorners();
        // Opposite corners, (460, 440) and (640, 680), average to the centre (550, 560).
        var middle = (slot[0] + slot[2]) / 2;
        Assert.Equal(SampleScreen.CardColor, frame.GetPixel((int)middle.X, (int)middle.Y));
        // At (490, 650), 10 units inside the card's lower left corner, which shows that the card
        // has its full size there.
        Assert.Equal(SampleScreen.CardColor, frame.GetPixel((int)middle.X - 60, (int)middle.Y + 90));
        // The placed card spans x 480 to 620 and y 460 to 660, so these points at x 468, x 632 and
        // y 672 fall on the 20 unit rim.
        Assert.NotEqual(SampleScreen.CardColor, frame.GetPixel((int)slot[0].X + 8, (int)middle.Y));
        Assert.NotEqual(SampleScreen.CardColor, frame.GetPixel((int)slot[2].X - 8, (int)middle.Y));
        Assert.NotEqual(SampleScreen.CardColor, frame.GetPixel((int)middle.X, (int)slot[2].Y - 8));
        // Inside the notice, which starts at (60, 1170), and clear of its rounded corner and its
        // centred label.
        Assert.Equal(SampleScreen.NoticeColor, frame.GetPixel(100, 1200));
        // Ten units inside the card's first position at (90, 460), so a card left behind or drawn
        // twice would show here.
        var cardHome = new Vector2(100, 470);
        Assert.NotEqual(SampleScreen.CardColor, frame.GetPixel((int)cardHome.X, (int)cardHome.Y));
    }
}
