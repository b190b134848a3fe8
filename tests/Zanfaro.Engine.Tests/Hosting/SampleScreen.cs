/*
 * Builds the widget tree the hosting tests play through and supplies the three components that
 * give it behaviour. Build places the widgets at fixed coordinates and wires the button and the
 * name field to text labels. DropSlot and DragToMove cooperate through Placed: OnDrop sets it and
 * OnEndDrag reads it to decide whether the card goes home, so the drop has to be delivered before
 * the drag ends. ShowLater runs apart from the pointer, on time alone. The tests find widgets by
 * path and sample pixels, so changed names, positions or colours must be changed there too.
 */
using System.Collections;
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Engine.Tests.Hosting;

/// <summary>
/// A small screen with one of everything: a counting button, a card to drag onto a slot, a name field with a
/// greeting, a scrolling list, a toggle and a slider, a notice shown by a timed routine and a badge that pops in.
/// </summary>
internal static class SampleScreen
{
    /// <summary>
    /// Compared exactly with rendered pixels by the capture test; the three-argument constructor
    /// makes the colour fully opaque, so nothing beneath mixes into it.
    /// </summary>
    public static readonly SKColor CardColor = new(231, 76, 60);
    public static readonly SKColor NoticeColor = new(39, 174, 96);

    public static SceneObject Build()
    {
        var f = WidgetFactory.Default;
        var canvas = new SceneObject("Canvas");
        canvas.Transform.Stretch();
        var background = canvas.AddComponent<Image>();
        background.Gradient = new ImageGradient(new SKColor(236, 240, 248), new SKColor(214, 222, 240));

        var title = f.CreateText(canvas, "Title", "Sample screen", new Vector2(600, 70), 44);
        Put(title.SceneObject, 60, 40, 600, 70);
        title.Bold = true;

        var play = f.CreateButton(canvas, "Play", "Play", new Vector2(280, 90));
        Put(play.SceneObject, 60, 140, 280, 90);
        var counter = f.CreateText(canvas, "Counter", "Clicks: 0", new Vector2(280, 90));
        Put(counter.SceneObject, 380, 140, 280, 90);
        counter.Alignment = TextAlignment.MiddleLeft;
        // The listener captures this local, so the count lives as long as the button's listener;
        // incrementing before formatting makes the first click read "Clicks: 1".
        var clicks = 0;
        play.OnClick.AddListener(() => counter.TextValue = $"Clicks: {++clicks}");

        var name = f.CreateInputField(canvas, "Name", "Your name", new Vector2(600, 90));
        Put(name.SceneObject, 60, 260, 600, 90);
        var greeting = f.CreateText(canvas, "Greeting", "Hello, stranger", new Vector2(600, 60));
        Put(greeting.SceneObject, 60, 360, 600, 60);
        // Clearing the field brings the first greeting back instead of leaving "Hello, " with
        // nothing after it.
        name.ValueChanged.AddListener(v => greeting.TextValue = v.Length == 0 ? "Hello, stranger" : $"Hello, {v}");

        // Created before the card, because later siblings are drawn on top and the card has to
        // cover the slot once it is placed.
        var slot = f.CreateImage(canvas, "Slot", Vector2.Zero, new SKColor(255, 255, 255, 160));
        Put(slot.SceneObject, 460, 440, 180, 240);
        slot.CornerRadius = 16;
        slot.Outline = new ImageOutline(new SKColor(120, 130, 160), 3);
        var slotLabel = f.CreateText(slot.SceneObject, "Label", "Drop here", Vector2.Zero, 24);
        // Anchored to the middle of the slot's bottom edge with its own top edge 6 below: the slot
        // ends at y 680, so the label fills 686 to 720, just above the list.
        slotLabel.Transform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(240, 34));
        slotLabel.Alignment = TextAlignment.UpperCenter;
        slot.SceneObject.AddComponent<DropSlot>().Label = slotLabel;

        var card = f.CreateImage(canvas, "Card", Vector2.Zero, CardColor);
        Put(card.SceneObject, 90, 460, 140, 200);
        card.CornerRadius = 14;
        card.Shadow = new DropShadow(new Vector2(0, 6), 8, new SKColor(0, 0, 0, 70));
        var cardText = f.CreateText(card.SceneObject, "Label", "Meme", Vector2.Zero, 30);
        cardText.Transform.Stretch();
        cardText.Alignment = TextAlignment.MiddleCenter;
        cardText.Color = SKColors.White;
        card.SceneObject.AddComponent<DragToMove>();

        var list = f.CreateScrollView(canvas, "List", new Vector2(600, 330), spacing: 6);
        Put(list.SceneObject, 60, 720, 600, 330);
        // Twelve rows of 64 with eleven gaps of 6 need 834 units, well over the 330 of the view,
        // so there is something to scroll.
        for (var i = 1; i <= 12; i++)
        {
            var row = f.CreateImage(list.Content!.SceneObject, $"Row{i}", Vector2.Zero, i % 2 == 0 ? new SKColor(255, 255, 255) : new SKColor(228, 234, 246));
            // The row is created with zero size; the layout takes its height from here.
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 64;
            var label = f.CreateText(row.SceneObject, "Label", $"Row {i}", Vector2.Zero, 26);
            label.Transform.Stretch(20, 0, 20, 0);
            label.Alignment = TextAlignment.MiddleLeft;
        }

        var sound = f.CreateToggle(canvas, "Sound", "Sound", new Vector2(280, 56));
        Put(sound.SceneObject, 60, 1080, 280, 56);
        var volume = f.CreateSlider(canvas, "Volume", new Vector2(280, 24));
        Put(volume.SceneObject, 380, 1096, 280, 24);
        volume.Value = 0.2f;

        var notice = f.CreateImage(canvas, "Notice", Vector2.Zero, NoticeColor);
        Put(notice.SceneObject, 60, 1170, 600, 80);
        notice.CornerRadius = 20;
        var noticeText = f.CreateText(notice.SceneObject, "Label", "Saved!", Vector2.Zero, 32);
        noticeText.Transform.Stretch();
        noticeText.Alignment = TextAlignment.MiddleCenter;
        noticeText.Color = SKColors.White;
        // Hidden until ShowLater activates it; that component sits on the canvas, which stays
        // active meanwhile.
        notice.SceneObject.SetActive(false);
        canvas.AddComponent<ShowLater>().Target = notice.SceneObject;

        var badge = f.CreateImage(slot.SceneObject, "Badge", Vector2.Zero, new SKColor(241, 196, 15));
        // Centred on the slot's top right corner; a radius of 28 on a 56 square makes it a circle.
        badge.Transform.Place(new Vector2(1, 0), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 56));
        badge.CornerRadius = 28;
        // Zero scale keeps the badge out of sight until DropSlot.OnDrop scales it up to 1.
        badge.Transform.LocalScale = Vector3.Zero;
        return canvas;
    }

    /// <summary>
    /// Anchor and pivot are both the top left corner, so x and y run right and down from the
    /// parent's corner. For children of the stretched canvas they are screen coordinates.
    /// </summary>
    private static void Put(SceneObject o, float x, float y, float w, float h) =>
        o.Transform.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    /// <summary>Follows the pointer while dragged, goes home when dropped anywhere but a slot; a tap counts as a tap.</summary>
    internal sealed class DragToMove : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        /// <summary>
        /// Position at the start of the current drag, to which a missed drop returns.
        /// </summary>
        private Vector2 home;
        private Vector2 grip;

        public int Taps { get; private set; }

        public bool Placed { get; set; }

        public void OnPointerClick(PointerEventData e) => Taps++;

        public void OnBeginDrag(PointerEventData e)
        {
            home = Transform.Position;
            // Offset from the press point to the card's position, kept so the card doesn't jump to
            // the pointer. A card at (90, 460) pressed at (160, 560) gives (-70, -100); with the
            // pointer at (550, 560) it then sits at (480, 460).
            grip = Transform.Position - e.PressPosition;
            Transform.LocalScale = new Vector3(1.1f, 1.1f, 1);
            // Let the pointer see what lies under the card while it is carried.
            SceneObject.GetOrAddComponent<CanvasGroup>().BlocksRaycasts = false;
        }

        public void OnDrag(PointerEventData e) => Transform.Position = e.Position + grip;

        public void OnEndDrag(PointerEventData e)
        {
            Transform.LocalScale = Vector3.One;
            // Undoes OnBeginDrag, so that the card can be hit by the pointer again.
            SceneObject.GetOrAddComponent<CanvasGroup>().BlocksRaycasts = true;
            // A placed card is left alone here, since DropSlot has already started its own move to
            // the slot's centre.
            if (!Placed)
            {
                Transform.MoveTo(home, 0.2f);
            }
        }
    }

    /// <summary>Takes a dropped card: centres it, says so, and pops its badge in.</summary>
    internal sealed class DropSlot : Component, IDropHandler
    {
        public UI.Text? Label { get; set; }

        public bool BadgeShown { get; private set; }

        public void OnDrop(PointerEventData e)
        {
            // A drop with no dragged object, or with one that lacks DragToMove, leaves the slot
            // and its label unchanged.
            if (e.PointerDrag?.GetComponent<DragToMove>() is not { } card)
            {
                return;
            }
            card.Placed = true;
            // Centre the card's rectangle (not its pivot) on the slot, at its resting size.
            card.Transform.LocalScale = Vector3.One;
            // Both centres are taken in world space and their difference is added to the card's
            // position. A card at (400, 400) has its centre at (470, 500); the slot's is (550,
            // 560), so the card moves to (480, 460).
            var cardCentre = card.Transform.TransformPoint(card.Transform.Rect.Center);
            var slotCentre = Transform.TransformPoint(Transform.Rect.Center);
            card.Transform.MoveTo(card.Transform.Position + slotCentre - cardCentre, 0.15f);
            Label!.TextValue = "Card placed";
            // Needs a child named "Badge", which Build adds. BadgeShown turns true only when the
            // 0.4 second animation completes, so a test can wait for it.
            SceneObject.Find("Badge")!.Transform.ScaleTo(1f, 0.4f).SetEase(Ease.OutQuad).OnComplete(() => BadgeShown = true);
        }
    }

    /// <summary>Shows its target two seconds after the screen starts.</summary>
    internal sealed class ShowLater : Component
    {
        /// <summary>
        /// Must be set before the two seconds are over; Build does so right after adding the
        /// component.
        /// </summary>
        public SceneObject? Target { get; set; }

        protected internal override void Start() => StartCoroutine(Show());

        private IEnumerator Show()
        {
            yield return new WaitForSeconds(2f);
            Target!.SetActive(true);
        }
    }
}
