using System.Collections;
using System.Globalization;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Match;

namespace Zanfaro.Game.Frontend;

/// <summary>
/// The collection screen: how many of the deck's cards the player owns, and a gallery of the owned cards or of the
/// whole deck. The first opening on a device gives four random start cards.
/// </summary>
public sealed class MemesCollectionManager : Component
{
    public const int StartCards = 4;
    public const float GalleryStepSeconds = 0.00001f;

    public Text? myMemes;
    public Text? allMemes;
    public SceneObject? memesContent;
    public LevelManager? levelManager;

    private Coroutine? gallery;

    private MemeCardScriptable[] Deck => levelManager?.yourCardsView?.memesList?.memes ?? [];

    protected override void OnEnable()
    {
        levelManager ??= LevelManager.Instance;
        if (!GamePrefs.Has(PrefsKeys.SetStartMemes))
        {
            foreach (var card in SelectUniqueElements(Deck.ToList(), StartCards))
            {
                MemeOwnership.Grant(card);
            }
            GamePrefs.SetInt(PrefsKeys.SetStartMemes, 1);
        }
        UpdateUI();
        ShowMyMemes();
    }

    /// <summary>The list itself when it is not longer than count; else count distinct elements in draw order.</summary>
    public List<T> SelectUniqueElements<T>(List<T> sourceList, int count)
    {
        if (count >= sourceList.Count)
        {
            return sourceList;
        }
        var picked = new List<T>(count);
        var taken = new HashSet<int>();
        while (picked.Count < count)
        {
            var position = World.Random.Range(0, sourceList.Count);
            if (taken.Add(position))
            {
                picked.Add(sourceList[position]);
            }
        }
        return picked;
    }

    public void UpdateUI()
    {
        var deck = Deck;
        if (allMemes is not null)
        {
            allMemes.TextValue = deck.Length.ToString(CultureInfo.InvariantCulture);
        }
        if (myMemes is not null)
        {
            myMemes.TextValue = MemeOwnership.CountOwned(deck).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void ShowMyMemes()
    {
        StopGallery();
        ClearGallery();
        foreach (var card in Deck)
        {
            if (MemeOwnership.IsOwned(card))
            {
                AddPicture(card);
            }
        }
    }

    public void ShowAllMemes()
    {
        StopGallery();
        gallery = StartCoroutine(AllMemesGallery());
    }

    private IEnumerator AllMemesGallery()
    {
        ClearGallery();
        foreach (var card in Deck)
        {
            AddPicture(card);
            yield return new WaitForSeconds(GalleryStepSeconds);
        }
        gallery = null;
    }

    private void StopGallery()
    {
        StopAllCoroutines();
        gallery = null;
    }

    /// <summary>Whether the whole-deck gallery is still being filled.</summary>
    public bool IsFillingGallery => gallery is not null;

    private void ClearGallery()
    {
        if (memesContent is null)
        {
            return;
        }
        foreach (var child in memesContent.Children.ToArray())
        {
            // removed at once so that the rebuilt gallery never shows old and new pictures together
            World.DestroyImmediate(child);
        }
    }

    private void AddPicture(MemeCardScriptable card)
    {
        if (memesContent is null)
        {
            return;
        }
        var obj = new SceneObject("Meme" + card.id.ToString(CultureInfo.InvariantCulture), memesContent);
        obj.Transform.LocalScale = System.Numerics.Vector3.One;
        obj.AddComponent(new Image { Picture = card.sprite, PreserveAspect = true });
    }
}
