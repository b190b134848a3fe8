/*
 * Lets the player pick the best of the bots' cards and pays that bot its bonus stars.
 * ShowMemeRateMenu fills the menu, SelectMeme keeps the choice in memeData and enables the confirm
 * button, and EndTurn adds the bonus to the gameTempRating of the chosen seat's profile.
 * memeListItems, memesData and the userPlayed argument run in parallel: index i means the same
 * card in each. selectedBestMeme guards the payment, and ShowMemeRateMenu resets it on opening and
 * on closing.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;

namespace Zanfaro.Game.Match;

/// <summary>
/// The judging menu between rounds: shows the bots' cards on the round's situation; the player marks the best one and
/// confirms, which gives that bot a bonus of 5 stars.
/// </summary>
public sealed class SelectBestCard : Component
{
    public const int BestCardBonus = 5;
    public const int HintShownTimes = 3;
    public const string MemeChildName = "meme";
    public const string StarChildName = "star";

    public SceneObject? selectMemeMenu;
    public Button? endTurnBtn;
    public SceneObject? clickAnim;
    public SituationCardUI? previewSituation;

    /// <summary>Each item: a frame picture (the highlight) with children "meme" (the card) and "star" (the mark).</summary>
    public List<SceneObject> memeListItems = [];
    public List<MemeCardData> memesData = [];
    public bool selectedBestMeme;
    /// <summary>
    /// Null until a card is picked, and EndTurn does nothing while it is null.
    /// </summary>
    public MemeCardData? memeData;

    public void ShowMemeRateMenu(SituationCardUI? situation, IReadOnlyList<UserData>? userPlayed, bool active)
    {
        if (!active)
        {
            memeData = null;
            selectedBestMeme = false;
            SetConfirmEnabled(false);
            selectMemeMenu?.SetActive(false);
            return;
        }
        selectedBestMeme = false;
        selectMemeMenu?.SetActive(true);
        SetConfirmEnabled(false);
        memeData = null;

        // The hint shows on the first three openings: stored counts 0, 1 and 2 show it and go up
        // by one, and 3 hides it from then on.
        var shown = GamePrefs.GetInt(PrefsKeys.HandAnimMeme, 0);
        if (shown < HintShownTimes)
        {
            clickAnim?.SetActive(true);
            GamePrefs.SetInt(PrefsKeys.HandAnimMeme, shown + 1);
        }
        else
        {
            clickAnim?.SetActive(false);
        }

        for (var i = 0; i < memesData.Count; i++)
        {
            // With three items and two seats, item 2 gets a null seat and a null picture, so
            // nothing stays there from the round before.
            var seat = userPlayed is not null && i < userPlayed.Count ? userPlayed[i] : null;
            memesData[i].byUser = seat;
            if (i < memeListItems.Count && MemeImage(memeListItems[i]) is { } picture)
            {
                picture.Picture = seat?.selectedCard?.Picture;
            }
        }
        foreach (var item in memeListItems)
        {
            Mark(item, false);
        }
        if (previewSituation is not null && situation is not null)
        {
            previewSituation.situationData = situation.situationData;
            if (previewSituation.textValue is not null)
            {
                previewSituation.textValue.TextValue = situation.textValue?.TextValue ?? "";
            }
        }
    }

    /// <summary>The control on each item: marks it as the best card.</summary>
    public void SelectMeme(int index)
    {
        // The range comes from memesData, since its entry carries the seat to pay; a missing entry
        // in memeListItems only leaves the choice unmarked.
        if (index < 0 || index >= memesData.Count)
        {
            return;
        }
        foreach (var item in memeListItems)
        {
            Mark(item, false);
        }
        if (index < memeListItems.Count)
        {
            Mark(memeListItems[index], true);
        }
        memeData = memesData[index];
        SetConfirmEnabled(true);
        clickAnim?.SetActive(false);
    }

    /// <summary>The confirm control. A confirmed choice is not paid twice.</summary>
    public void EndTurn()
    {
        // Picking another card after confirming changes memeData, but selectedBestMeme stays true,
        // so no second bonus is paid.
        if (memeData is null || selectedBestMeme)
        {
            return;
        }
        if (memeData.byUser?.playerData is { } profile)
        {
            profile.gameTempRating += BestCardBonus;
        }
        selectedBestMeme = true;
    }

    private void SetConfirmEnabled(bool state)
    {
        if (endTurnBtn is not null)
        {
            endTurnBtn.Interactable = state;
        }
    }

    private static void Mark(SceneObject item, bool state)
    {
        if (item.GetComponent<Image>() is { } frame)
        {
            frame.Enabled = state;
        }
        item.Find(StarChildName)?.SetActive(state);
    }

    private static Image? MemeImage(SceneObject item) => item.Find(MemeChildName)?.GetComponent<Image>();
}
