using System.Numerics;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Media;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;
using Zanfaro.Game.Frontend;
using Zanfaro.Game.Localization;

namespace Zanfaro.Game.Match;

/// <summary>
/// The local player's hand: deals the meme cards once per game and lets the player drag one onto the table slot
/// during the local turn. A card is laid as soon as it is dragged over the slot; released elsewhere it stays where it
/// is until the next press away from the hand puts it back.
/// </summary>
public sealed class GenerateFlexibleView : Component
{
    public const int LiftedSiblingIndex = 3;
    public const float LiftSeconds = 0.3f;
    public const float LiftedScale = 1.2f;

    /// <summary>A lifted card rises to this height above the bottom of the screen.</summary>
    public const float LiftHeight = 300f;

    public HorizontalLayoutGroup? layoutGroup;
    public MemesScriptableList? memesList;
    public int showSprites;

    /// <summary>Pointer input of the screen (hit tests go through it); found in the world when not set.</summary>
    public InputSystem? m_EventSystem;
    public PointerEventData? m_PointerEventData;

    public Picture? defaultSprite;

    /// <summary>The table slot (tagged "CardSet"); its object name is what the bots' rating looks up.</summary>
    public Image? selectedMeme;
    public SceneObject? selectedCard;
    public Vector2 selectedCardLastPos;
    public Vector3 selectedCardLastRot;
    public Vector3 selectedCardLastScale = Vector3.One;
    public int lastSibilingIndex;
    public SceneObject? raycastObjHit;
    public bool animState;
    public bool myTurn;
    public bool locally = true;

    /// <summary>The hand of the running world's scene, once one has been created.</summary>
    public static GenerateFlexibleView? Instance => World.CurrentOrNull?.GetSingleton(typeof(GenerateFlexibleView)) as GenerateFlexibleView;

    protected override void Awake() => World.SetSingleton(typeof(GenerateFlexibleView), this);

    protected override void OnDestroy()
    {
        if (World.GetSingleton(typeof(GenerateFlexibleView)) == this)
        {
            World.SetSingleton(typeof(GenerateFlexibleView), null);
        }
    }

    /// <summary>Deals the shuffled deck into the first <see cref="showSprites"/> positions of the hand.</summary>
    public void GenerateYourCards()
    {
        FindInput();
        PutBackDraggedCard();
        var cards = MatchRandom.Shuffle(World.Random, (memesList?.memes ?? []).ToList());
        var count = Math.Min(showSprites, Math.Min(cards.Count, SceneObject.Children.Count));
        for (var i = 0; i < count; i++)
        {
            SetMemeCardData(i, cards);
        }
    }

    public void SetMemeCardData(int i, List<MemeCardScriptable> listSprites)
    {
        if (i < 0 || i >= SceneObject.Children.Count || i >= listSprites.Count)
        {
            return;
        }
        var child = SceneObject.Children[i];
        var card = listSprites[i];
        if (child.GetComponent<MemeCardData>() is { } data)
        {
            data.memeIndex = i;
            data.memeId = card.id;
            data.raityType = card.type;
        }
        if (child.GetComponent<Image>() is { } image)
        {
            image.Picture = card.sprite;
        }
        child.SetActive(true);
    }

    /// <summary>The hand's cards still in it.</summary>
    public IEnumerable<SceneObject> CardsInHand() =>
        SceneObject.Children.Where(c => c.ActiveSelf && TableTag.Has(c, TableTag.MyCards));

    public void ResetSelectedMeme()
    {
        myTurn = false;
        if (selectedMeme is not null)
        {
            selectedMeme.Picture = defaultSprite;
        }
    }

    /// <summary>True when the card at deck position memeId fits the interface language now selected.</summary>
    public bool ContainCorrectLang(int memeId)
    {
        if (CardAt(memeId) is not { } card)
        {
            return false;
        }
        var language = LocalizationManager.Instance.CurrentLanguageName;
        return card.mainLanguage.ToString() == language || card.secondLanguage.ToString() == language;
    }

    /// <summary>True when the card at deck position memeId fits every language.</summary>
    public bool ContainAnyLang(int memeId) => CardAt(memeId)?.mainLanguage == MainLanguage.Any;

    protected override void Update()
    {
        var input = FindInput();
        if (!myTurn || input is null || !input.IsPressed())
        {
            return;
        }
        var pressedNow = input.WasPressedThisFrame();
        var pointer = input.PointerPosition;
        foreach (var hit in input.RaycastAll(pointer))
        {
            if (!myTurn)
            {
                // the card was laid and the turn has passed
                break;
            }
            var obj = hit.Object;
            raycastObjHit = obj;
            var isHandCard = TableTag.Has(obj, TableTag.MyCards);
            if (isHandCard && selectedCard is null)
            {
                PickUp(obj);
            }
            else if (selectedCard is not null && !animState)
            {
                Lift(selectedCard);
            }
            if (!isHandCard && selectedCard is not null && pressedNow)
            {
                PutBackDraggedCard();
                continue;
            }
            if (selectedCard is null)
            {
                continue;
            }
            if (!TableTag.Has(obj, TableTag.CardSet))
            {
                selectedCard.Transform.Position = pointer;
                continue;
            }
            if (locally)
            {
                SetCardOnTable(obj);
            }
        }
    }

    /// <summary>Lays the dragged card on the slot that was hit.</summary>
    public void SetCardOnTable(SceneObject result)
    {
        if (selectedCard is not { } card)
        {
            return;
        }
        card.Transform.KillTweens();
        card.Transform.LocalScale = result.Transform.LocalScale;
        var picture = card.GetComponent<Image>()?.Picture;
        if (card.GetComponent<MemeCardData>() is { } data)
        {
            result.Name = data.raityType.ToString();
        }
        if (result.GetComponent<Image>() is { } slot)
        {
            slot.Picture = picture;
        }
        var level = LevelManager.Instance;
        var localSeat = UsersCustomList.Instance.localPlayer;
        if (localSeat?.selectedCard is { } seatCard)
        {
            seatCard.Picture = picture;
        }
        GamePrefs.SetInt(PrefsKeys.TutorialData, 1);
        level?.setCardText?.SetActive(false);
        localSeat?.selectedCards.Add(result.GetComponent<Image>()?.Picture ?? picture);
        localSeat?.SkipYourTurn(true);

        card.SetActive(false);
        selectedCard = null;
        if (layoutGroup is not null)
        {
            layoutGroup.Enabled = true;
        }
        animState = false;
    }

    private void PickUp(SceneObject card)
    {
        if (layoutGroup is not null)
        {
            layoutGroup.Enabled = false;
        }
        selectedCard = card;
        selectedCardLastPos = card.Transform.Position;
        selectedCardLastRot = card.Transform.LocalEulerAngles;
        selectedCardLastScale = card.Transform.LocalScale;
        lastSibilingIndex = card.SiblingIndex;
    }

    private void Lift(SceneObject card)
    {
        card.SetSiblingIndex(LiftedSiblingIndex);
        animState = true;
        var t = card.Transform;
        t.MoveTo(new Vector2(t.Position.X, World.CanvasSize.Y - LiftHeight), LiftSeconds);
        t.ScaleTo(LiftedScale, LiftSeconds);
        t.LocalEulerAngles = Vector3.Zero;
    }

    /// <summary>Returns a dragged card to where it came from.</summary>
    private void PutBackDraggedCard()
    {
        if (selectedCard is not { } card)
        {
            return;
        }
        // a lift still running would carry the card off again
        card.Transform.KillTweens();
        card.SetSiblingIndex(lastSibilingIndex);
        card.Transform.Position = selectedCardLastPos;
        card.Transform.LocalEulerAngles = selectedCardLastRot;
        card.Transform.LocalScale = selectedCardLastScale;
        selectedCard = null;
        animState = false;
    }

    private InputSystem? FindInput()
    {
        m_EventSystem ??= World.GetSystem<InputSystem>();
        if (m_EventSystem is not null)
        {
            m_PointerEventData ??= m_EventSystem.GetPointerData();
        }
        return m_EventSystem;
    }

    private MemeCardScriptable? CardAt(int position)
    {
        var memes = memesList?.memes ?? [];
        return position >= 0 && position < memes.Length ? memes[position] : null;
    }
}
