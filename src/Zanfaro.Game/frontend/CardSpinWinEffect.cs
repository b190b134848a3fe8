/*
 * Plays the reveal of a won card and works off the count of cards still to be awarded.
 * CardSpinEffectMethod puts the picture on the card and starts the Reveal coroutine, replacing one
 * in progress. CloseMemeSpin reads the pending count from the preferences and passes it to
 * CheckWonMemes, which either requests the next award through MemeAward or hides this object.
 */
using System.Collections;
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;

namespace Zanfaro.Game.Frontend;

/// <summary>Reveals a won meme card: it spins and pulses, then settles with two quick turns.</summary>
public sealed class CardSpinWinEffect : Component
{
    public const float FinalTurnSeconds = 0.5f;
    public const int FinalTurns = 2;

    public SceneObject? cardObject;
    public float generalSpinDuration = 3f;
    public float spinDuration = 2f;
    public float zoomDuration = 1f;
    public float zoomScale = 1.5f;
    public int memes;

    /// <summary>
    /// The running or last reveal, kept so that the next one can stop it; two at once would both
    /// drive the same transform and IsSpinning.
    /// </summary>
    private Coroutine? reveal;

    /// <summary>True from the start of a reveal until its closing turns begin.</summary>
    public bool IsSpinning { get; private set; }

    public void CardSpinEffectMethod(Picture? targetMeme)
    {
        if (cardObject is null)
        {
            return;
        }
        if (cardObject.GetComponent<Image>() is { } image)
        {
            image.Picture = targetMeme;
        }
        StopCoroutine(reveal);
        reveal = StartCoroutine(Reveal(cardObject));
    }

    public void StartCardWinAnimation() => cardObject?.SetActive(true);

    public void StopCardWinAnimation() => cardObject?.SetActive(false);

    public void CloseMemeSpin() => CheckWonMemes(GamePrefs.GetInt(PrefsKeys.WonMemes, 0));

    public void CheckWonMemes(int wonMemes)
    {
        memes = wonMemes;
        // With 3 pending, 2 is stored and one card is awarded. If no card can be won, MemeAward
        // reads that 2, pays 300 × (1 + 2) = 900 coins and resets the count to 0, so the false
        // answer below means nothing is left to show.
        if (memes <= 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        // stored before the award, so that an award paid in coins can clear what is still pending
        GamePrefs.SetInt(PrefsKeys.WonMemes, wonMemes - 1);
        if (!MemeAward.AwardNewMeme())
        {
            memes = 0;
            SceneObject.SetActive(false);
        }
    }

    private IEnumerator Reveal(SceneObject card)
    {
        var t = card.Transform;
        // The spin and pulse loop without end, so a reveal that was interrupted leaves them
        // running; they must go before new ones start.
        t.KillTweens();
        card.SetActive(true);
        IsSpinning = true;
        t.RotateBy(new Vector3(0, 360, 0), spinDuration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        t.ScaleTo(new Vector3(zoomScale, zoomScale, 1), zoomDuration).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        // At the default values the card turns 360° in 2 seconds, so this 3-second wait covers one
        // and a half turns.
        yield return new WaitForSeconds(generalSpinDuration);
        t.KillTweens();
        IsSpinning = false;
        // Two turns of 0.5 seconds take one second more, which the coroutine does not wait for;
        // IsSpinning is already false by then.
        t.RotateBy(new Vector3(0, 360, 0), FinalTurnSeconds).SetEase(Ease.Linear).SetLoops(FinalTurns, LoopType.Incremental);
    }
}
