/*
 * Checks the won-card effect by stepping a headless world through exact amounts of time and
 * reading the card's rotation and scale. The first test follows one reveal through its spin phase,
 * its settling turns and its rest, so each step continues from the time before it. The second uses
 * only the direct start and stop controls.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Tests.Frontend;

public sealed class CardRevealTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_card_turns_and_pulses_for_the_spin_phase_then_settles_with_two_quick_turns()
    {
        var display = new SceneObject("WonCard");
        var card = new SceneObject("Card", display);
        var image = card.AddComponent<Image>();
        // The card starts hidden, so finding it active later proves that the effect itself showed
        // it.
        card.SetActive(false);
        var effect = display.AddComponent(new CardSpinWinEffect { cardObject = card });
        using var picture = Picture.FromBgraPixels(2, 2, new byte[16]);

        effect.CardSpinEffectMethod(picture);
        Assert.Same(picture, image.Picture);
        Assert.True(card.ActiveSelf);
        Assert.True(effect.IsSpinning);

        game.Step(1f);
        // The spin runs at 180 degrees a second, and the pulse peaks at 1.5 after one second and
        // is back at 1 after two.
        Assert.Equal(180f, card.Transform.LocalEulerAngles.Y, 2f);
        Assert.Equal(1.5f, card.Transform.LocalScale.X, 0.02f);
        game.Step(1f);
        Assert.Equal(360f, card.Transform.LocalEulerAngles.Y, 2f);
        Assert.Equal(1f, card.Transform.LocalScale.X, 0.02f);

        // The total is now 3.01 seconds, just past the spin phase, which has turned the card by 3
        // times 180, or 540 degrees.
        game.Step(1.01f);
        Assert.False(effect.IsSpinning);
        var settledScale = card.Transform.LocalScale.X;
        game.Step(1.1f);
        // Two full turns add 720 degrees to the 540 within 1.1 seconds, while the scale stays as
        // the spin phase left it.
        Assert.Equal(540f + 720f, card.Transform.LocalEulerAngles.Y, 4f);
        Assert.Equal(settledScale, card.Transform.LocalScale.X);
        // A further second must change nothing, which shows that the settling ends.
        game.Step(1f);
        Assert.Equal(540f + 720f, card.Transform.LocalEulerAngles.Y, 4f);
    }

    [Fact]
    public void Start_and_stop_controls_show_and_hide_the_card()
    {
        var card = new SceneObject("Card");
        var effect = new SceneObject("WonCard").AddComponent(new CardSpinWinEffect { cardObject = card });
        effect.StopCardWinAnimation();
        Assert.False(card.ActiveSelf);
        effect.StartCardWinAnimation();
        Assert.True(card.ActiveSelf);
    }
}
