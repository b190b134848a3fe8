/*
 * Builds a rating panel in code and turns a click on it into the answer to a review request. Build
 * creates the objects and attaches the component, and Awake subscribes Show to the world's review
 * flow if one is registered. Show keeps the request in pending; a star or the later button then
 * leads to Finish, which hides the panel and answers. A non-null pending means that a request
 * still waits, and replacing it or destroying the dialog answers it as dismissed.
 */
using System.Numerics;
using SkiaSharp;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.Text;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Frontend;

/// <summary>
/// The in-app rating dialog that answers review prompts on the desktop: five stars to rate, or "not now".
/// It listens to the world's review flow while it exists.
/// </summary>
public sealed class RatingDialog : Component
{
    public const int Stars = 5;

    /// <summary>
    /// The backdrop with the card under it. It is switched instead of the root, so the object that
    /// carries this component stays active while the dialog is hidden.
    /// </summary>
    public SceneObject? panel;
    public Button[] starButtons = [];
    public Button? laterButton;

    private IReviewFlow? flow;
    private ReviewRequest? pending;

    public bool IsShowing => pending is not null;

    /// <summary>Builds the dialog, hidden, on a full-screen object under <paramref name="parent"/> (or at the root).</summary>
    public static RatingDialog Build(SceneObject? parent)
    {
        var root = new SceneObject("RatingDialog", parent);
        root.Transform.Stretch();
        var dialog = new RatingDialog();
        var backdrop = new SceneObject("Panel", root);
        backdrop.Transform.Stretch();
        backdrop.AddComponent(new Image { Color = new SKColor(0, 0, 0, 170) });
        dialog.panel = backdrop;

        var card = new SceneObject("Card", backdrop);
        card.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 420));
        card.AddComponent(new Image { Color = SKColors.White, CornerRadius = 32 });
        Label(card, "Title", LocalizationManager.Instance.Text("rateTitle"), 40, new Vector2(0, -130), new Vector2(540, 80));

        var stars = new Button[Stars];
        for (var i = 0; i < Stars; i++)
        {
            var star = new SceneObject("Star" + (i + 1), card);
            // Here i - 2 runs from -2 to 2, giving offsets of -200, -100, 0, 100 and 200 around
            // the card's centre. The 2 is the middle index for five stars and must change together
            // with Stars.
            star.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 100, 0), new Vector2(90, 90));
            var image = star.AddComponent(new Image { Color = new SKColor(255, 196, 0), CornerRadius = 45 });
            stars[i] = star.AddComponent(new Button { TargetGraphic = image });
            Label(star, "Label", "★", 52, Vector2.Zero, new Vector2(90, 90));
            // Each pass needs its own variable, because the lambda captures variables and not
            // values. The loop's i is shared, so capturing it would give all the stars its final
            // value.
            var count = i + 1;
            stars[i].OnClick.AddListener(() => dialog.Rate(count));
        }
        dialog.starButtons = stars;

        var later = new SceneObject("Later", card);
        later.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(300, 80));
        var laterImage = later.AddComponent(new Image { Color = new SKColor(230, 230, 236), CornerRadius = 40 });
        dialog.laterButton = later.AddComponent(new Button { TargetGraphic = laterImage });
        dialog.laterButton.OnClick.AddListener(dialog.NotNow);
        Label(later, "Label", LocalizationManager.Instance.Text("rateLater"), 32, Vector2.Zero, new Vector2(300, 80));

        backdrop.SetActive(false);
        // Attached last, so that panel and the buttons are already assigned when Awake subscribes
        // Show.
        root.AddComponent(dialog);
        return dialog;
    }

    protected override void Awake()
    {
        flow = World.GetService<IReviewFlow>();
        if (flow is not null)
        {
            flow.Requested += Show;
        }
    }

    protected override void OnDestroy()
    {
        if (flow is not null)
        {
            flow.Requested -= Show;
        }
        pending?.Answer(new ReviewResult(ReviewOutcome.Dismissed));
    }

    public void Show(ReviewRequest request)
    {
        // Only one request can be held, so an earlier one is dismissed before its reference is
        // overwritten; otherwise it would stay unanswered.
        pending?.Answer(new ReviewResult(ReviewOutcome.Dismissed));
        pending = request;
        panel?.SetActive(true);
        panel?.Root.SetAsLastSibling();
    }

    /// <summary>
    /// Clamped to 1…5: Rate(0) reports 1 and Rate(9) reports 5.
    /// </summary>
    public void Rate(int stars) => Finish(ReviewResult.Rated(Math.Clamp(stars, 1, Stars)));

    public void NotNow() => Finish(new ReviewResult(ReviewOutcome.Dismissed));

    private void Finish(ReviewResult result)
    {
        // The state is cleared and the panel hidden before Answer runs, so code reacting to the
        // answer sees IsShowing as false, and a new request it raises is not wiped afterwards.
        // With nothing pending, only the panel is hidden.
        var request = pending;
        pending = null;
        panel?.SetActive(false);
        request?.Answer(result);
    }

    private static void Label(SceneObject parent, string name, string text, float size, Vector2 position, Vector2 box)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, box);
        obj.AddComponent(new Text
        {
            TextValue = text,
            FontSize = size,
            Alignment = TextAlignment.MiddleCenter,
            Color = new SKColor(40, 40, 60),
            RaycastTarget = false,
        });
    }
}
