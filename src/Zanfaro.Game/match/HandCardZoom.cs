using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Match;

/// <summary>
/// A large copy of the hand card under the pointer, shown beside it (above the hand) so that its caption can be read.
/// It follows the pointer from card to card and hides while the button is held, so a drag sees the table. The copy is
/// no hit target: presses, drags and drops reach the hand and the slot exactly as without it.
/// </summary>
public sealed class HandCardZoom : Component
{
    /// <summary>Shown copies grow from this share of their size.</summary>
    public const float PopFrom = 0.82f;

    public const float PopSeconds = 0.12f;

    /// <summary>The hand whose cards are shown.</summary>
    public GenerateFlexibleView? hand;

    /// <summary>The copy; its object is shown and hidden.</summary>
    public Image? zoom;

    /// <summary>Space kept between the copy and the card, and to the edges of the screen.</summary>
    public float gap = 10;

    /// <summary>The copy stays below this line (the top bar).</summary>
    public float topLimit = 96;

    /// <summary>The card shown now, or none.</summary>
    public SceneObject? shownCard;

    protected override void Update()
    {
        var card = CardUnderPointer();
        if (card is null)
        {
            Hide();
            return;
        }
        if (zoom is null)
        {
            return;
        }
        var t = zoom.Transform;
        if (card != shownCard || !zoom.SceneObject.ActiveSelf)
        {
            shownCard = card;
            zoom.Picture = card.GetComponent<Image>()?.Picture;
            zoom.SceneObject.SetActive(true);
            t.KillTweens();
            t.LocalScale = new Vector3(PopFrom, PopFrom, 1);
            t.ScaleTo(1f, PopSeconds).SetEase(Ease.OutQuad);
        }
        t.Position = PlaceBeside(card, t.Size);
    }

    protected override void OnDisable() => Hide();

    private SceneObject? CardUnderPointer()
    {
        var input = World.GetSystem<InputSystem>();
        if (hand is null || input is null || !input.HasPointer || input.IsPressed())
        {
            return null;
        }
        var hovered = input.Hovered;
        return hovered is not null && hovered.Parent == hand.SceneObject && hovered.ActiveInHierarchy
            && TableTag.Has(hovered, TableTag.MyCards)
            ? hovered
            : null;
    }

    /// <summary>The copy's centre: above the card when there is room, else below it, always on the screen.</summary>
    private Vector2 PlaceBeside(SceneObject card, Vector2 size)
    {
        var corners = card.Transform.GetWorldCorners();
        var top = corners.Min(c => c.Y);
        var bottom = corners.Max(c => c.Y);
        var middle = (corners.Min(c => c.X) + corners.Max(c => c.X)) / 2f;
        var screen = World.CanvasSize;
        var y = top - gap - size.Y / 2f;
        if (y - size.Y / 2f < topLimit)
        {
            y = Math.Min(bottom + gap + size.Y / 2f, screen.Y - gap - size.Y / 2f);
        }
        var x = Math.Clamp(middle, gap + size.X / 2f, Math.Max(gap + size.X / 2f, screen.X - gap - size.X / 2f));
        return new Vector2(x, y);
    }

    private void Hide()
    {
        shownCard = null;
        if (zoom is not null && zoom.SceneObject.ActiveSelf)
        {
            zoom.Transform.KillTweens();
            zoom.SceneObject.SetActive(false);
        }
    }
}
