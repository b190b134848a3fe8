/*
 * Plays the strip animation that leads to the round's situation. The first StartSelectAnimation
 * call carries an action: SelectStep stores it, draws the card, asks for its translation and fills
 * its bar. Each step then slides one card out, and EndStep brings it back and starts the next step
 * with a null action, until playedAnims reaches maxAnims and Settle shows the drawn card and runs
 * the stored action. This class only counts playedAnims up, so a strip of full length needs it at
 * 0 before the first step.
 */
using System.Collections;
using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Match;

/// <summary>
/// The situation strip: steps through the round's situation cards, settles on the one drawn at the start (never the
/// position chosen the round before), translates its text and runs its countdown bar.
/// </summary>
public sealed class SituationSelectAnimation : Component
{
    public const float StepPauseSeconds = 0.1f;
    public const float StepDistance = 200f;

    public HorizontalLayoutGroup? horizontalLayoutGroup;
    public SceneObject? selectedCard;
    public SceneObject? cardsOnTable;
    public Text? situationRound;
    public List<SceneObject> situations = [];
    public int situationId;
    public float animSpeed = 0.4f;
    public int maxAnims = 6;
    public int playedAnims;
    public Action? tempAction;
    public int randomSituationId;
    /// <summary>
    /// No draw can equal -1, so the first round accepts its first draw.
    /// </summary>
    public int lastSituationId = -1;
    public float situationTime = 20f;
    public Slider? situationTimeSlider;
    public bool situationStarted;

    /// <summary>The chosen card's component, once the strip has settled.</summary>
    public SituationCardUI? SelectedSituation => selectedCard?.GetComponent<SituationCardUI>();

    /// <summary>Runs one step; the first step of a round is given the action to run when the strip settles.</summary>
    public void StartSelectAnimation(Action? onEndAction)
    {
        // An inactive strip ignores the call, and the action given is then not run.
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }
        StartCoroutine(SelectStep(onEndAction));
    }

    public void SetLoadingState(bool state, int index)
    {
        if (CardUI(index) is not { } card)
        {
            return;
        }
        card.loadingText?.SceneObject.SetActive(state);
        card.textValue?.SceneObject.SetActive(!state);
    }

    /// <summary>Stops the steps under way, including a step's animation that would start the next one.</summary>
    public void StopSelectAnimation()
    {
        StopAllCoroutines();
        foreach (var card in situations)
        {
            if (!card.IsDestroyed)
            {
                card.Transform.KillTweens();
            }
        }
        situationStarted = false;
    }

    protected override void Update()
    {
        // The bar loses 1 over situationTime seconds: at 20 s, a frame of 0.02 s takes 0.001.
        // Reaching 0 only stops the bar. A situationTime of 0 is kept out because it is the
        // divisor.
        if (situationStarted && situationTimeSlider is not null && situationTimeSlider.Value > 0 && situationTime > 0)
        {
            situationTimeSlider.Value -= Time.DeltaTime / situationTime;
        }
    }

    private IEnumerator SelectStep(Action? onEndAction)
    {
        SetLoadingState(true, situationId);
        situationStarted = false;
        if (onEndAction is not null)
        {
            tempAction = onEndAction;
            selectedCard = null;
            if (situations.Count == 0)
            {
                // nothing to choose from: the round goes on without a situation
                Settle(null);
                yield break;
            }
            randomSituationId = World.Random.Range(0, situations.Count);
            // a single card can only repeat, so only a strip of two or more draws again
            if (randomSituationId == lastSituationId && situations.Count > 1)
            {
                // Passing the same action on makes the new step a first step again, so it draws
                // anew; playedAnims has not moved yet.
                situationId = 0;
                StartSelectAnimation(onEndAction);
                yield break;
            }
            lastSituationId = randomSituationId;
            if (CardUI(randomSituationId) is { } chosen)
            {
                if (chosen.textValue is { } text && LevelManager.Instance is { } level)
                {
                    level.StartTranslating(text.TextValue, text, MatchTexts.AutoLanguage, LocalizationManager.Instance.CurrentLanguageCode);
                }
                situationTimeSlider = chosen.waitSlider;
                situationTimeSlider?.SceneObject.SetActive(true);
                if (situationTimeSlider is not null)
                {
                    situationTimeSlider.Value = 1;
                }
                // The bar runs during this first step; later steps clear the flag, and Settle sets
                // it again for the chosen card.
                situationStarted = true;
            }
        }

        if (horizontalLayoutGroup is not null)
        {
            horizontalLayoutGroup.Enabled = false;
        }
        cardsOnTable?.SetActive(false);
        yield return new WaitForSeconds(StepPauseSeconds);

        // Later steps bypass the check above, and the list may be emptied during the pause;
        // indexing it would then throw.
        if (situations.Count == 0)
        {
            Settle(null);
            yield break;
        }
        if (situationId < 0 || situationId >= situations.Count)
        {
            situationId = 0;
        }
        var card = situations[situationId];
        // This is the strip's own position, not the card's, so each card slides out from the same
        // place and EndStep returns it there.
        var home = Transform.Position;
        card.Transform.Position = home;
        card.Transform.MoveTo(home - new Vector2(StepDistance, 0), animSpeed).OnComplete(() => EndStep(card, home));
    }

    private void EndStep(SceneObject card, Vector2 home)
    {
        if (horizontalLayoutGroup is not null)
        {
            horizontalLayoutGroup.Enabled = true;
        }
        card.Transform.MoveTo(home, animSpeed);
        playedAnims++;
        // With maxAnims 6 and three cards, starting from 0, the steps move cards 0, 1, 2, 0, 1, 2.
        // Settle then shows the drawn card, whichever card moved last.
        if (playedAnims >= maxAnims)
        {
            Settle(randomSituationId >= 0 && randomSituationId < situations.Count ? situations[randomSituationId] : null);
            return;
        }
        situationId = situationId + 1 >= situations.Count ? 0 : situationId + 1;
        StartSelectAnimation(null);
    }

    private void Settle(SceneObject? chosen)
    {
        selectedCard = chosen;
        foreach (var card in situations)
        {
            card.SetActive(false);
        }
        if (chosen is not null)
        {
            SetLoadingState(false, situations.IndexOf(chosen));
            chosen.SetActive(true);
        }
        cardsOnTable?.SetActive(true);
        situationStarted = chosen is not null;
        var action = tempAction;
        // The steps are stopped before the action runs; the other way round, coroutines the action
        // starts on this component would be stopped too.
        StopAllCoroutines();
        action?.Invoke();
    }

    private SituationCardUI? CardUI(int index) =>
        index >= 0 && index < situations.Count ? situations[index].GetComponent<SituationCardUI>() : null;
}
