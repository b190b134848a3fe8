using System.Collections;
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Timing;
using Zanfaro.Engine.UI;
using Zanfaro.Engine.UI.Layout;

namespace SocialApp;

/// <summary>
/// A vertical list with a fixed pool of rows that are recycled while the user scrolls. The rows are switched on,
/// off and moved among the content's children, never created; the content's offset is moved with each recycled
/// row so the visible rows stay where they are. When the user nears either end it asks its loader for a page.
/// </summary>
public sealed class ScrollViewController : Component
{
    public enum ContentDirection
    {
        TopToBottom = 0,
        BottomToTop = 1,
    }

    /// <summary>The pool, in on-screen order from top to bottom; its size is also the first page's.</summary>
    public List<ScrollViewItem> ScrollItemList = [];
    public ScrollRect? Scroll;
    public RectTransform? ContentRect;
    public VerticalLayoutGroup? ContentVerticalGroup;
    public IScrollDataLoader? DataLoaderObject;

    /// <summary>Speed of the animated scroll to the bottom, in fractions of the scroll range per second.</summary>
    public float ScrollSpeed = 3f;

    /// <summary>Child position at which rows come in at the top (0 when the content has no header).</summary>
    public int TopIndex = 1;
    public ContentDirection Direction = ContentDirection.TopToBottom;
    public int LoadIndex;
    public int loadIndexInList;
    public float LastScrollPosition = 1;
    public bool IsBlocked;
    public bool AutoLoadOnStartDrag = true;
    public bool AutoLoadOnEndDrag = true;

    /// <summary>Also check for a page when the content moved without a drag (mouse wheel, keyboard, glide).</summary>
    public bool AutoLoadOnScroll = true;

    /// <summary>Least time between two checks caused by wheel or glide movement.</summary>
    public float ScrollCheckInterval = 0.15f;

    /// <summary>Page Up/Down, arrows, Home and End move the list while no text field has the focus.</summary>
    public bool KeyboardScroll = true;

    /// <summary>Canvas pixels an arrow key moves the list.</summary>
    public float ArrowKeyStep = 60f;

    private bool movedSinceCheck;
    private double lastMoveCheck = double.NegativeInfinity;
    private Coroutine? scrollToBottom;

    protected override void Start()
    {
        if (Scroll is null)
        {
            return;
        }
        Scroll.BeginDrag.AddListener(_ => OnBeginDrag());
        Scroll.EndDrag.AddListener(_ => OnEndDrag());
        Scroll.ValueChanged.AddListener(_ => movedSinceCheck = true);
    }

    protected override void Update()
    {
        if (KeyboardScroll)
        {
            ScrollByKeys();
        }
        if (AutoLoadOnScroll && movedSinceCheck && Scroll is { IsDragging: false }
            && Time.UnscaledTime - lastMoveCheck >= ScrollCheckInterval)
        {
            movedSinceCheck = false;
            lastMoveCheck = Time.UnscaledTime;
            if (IsListFull() && !IsBlocked)
            {
                CheckNextIteration();
            }
        }
    }

    public void ResetSroll()
    {
        LoadIndex = 0;
        loadIndexInList = 0;
        if (ContentRect is not null)
        {
            ContentRect.AnchoredPosition = System.Numerics.Vector2.Zero;
        }
        LastScrollPosition = 1;
    }

    public void HideAllScrollItems()
    {
        foreach (var item in ScrollItemList)
        {
            item.SceneObject.SetActive(false);
        }
    }

    public int GetContentListCount() => ScrollItemList.Count;

    public void BlockScroll() => IsBlocked = true;

    public void UnblockScroll() => IsBlocked = false;

    public bool IsScrollBlocked() => IsBlocked;

    public IScrollDataLoader? GetDataLoaderObject() => DataLoaderObject;

    public void OnBeginDrag()
    {
        if (AutoLoadOnStartDrag && IsListFull() && !IsBlocked)
        {
            CheckNextIteration();
        }
    }

    public void OnEndDrag()
    {
        if (AutoLoadOnEndDrag && IsListFull() && !IsBlocked)
        {
            CheckNextIteration();
        }
    }

    /// <summary>Asks for the next page near the bottom, or for the previous one near the top while moving up.</summary>
    public void CheckNextIteration()
    {
        if (Scroll is null)
        {
            return;
        }
        var position = Scroll.VerticalNormalizedPosition;
        var movingUp = position > LastScrollPosition;
        // stored before asking: a loader that answers at once moves the content, and the mark moves with it
        LastScrollPosition = position;
        if (position < 0.3f)
        {
            DataLoaderObject?.AutoLoadContent(true);
        }
        else if (position > 0.7f && movingUp)
        {
            DataLoaderObject?.AutoLoadContent(false);
        }
    }

    public bool IsListFull() => ScrollItemList.All(item => item.SceneObject.ActiveSelf);

    /// <summary>
    /// Takes <paramref name="num"/> rows for new entries and returns them in the order the entries are filled.
    /// To the bottom: free rows first, then the topmost rows are recycled to the end. To the top: the bottom rows,
    /// only once something was recycled (or for a bottom-to-top list); place them with <see cref="UpdateScrollViewPosition"/>.
    /// </summary>
    public List<ScrollViewItem> PushItem(int num, bool bottom)
    {
        var taken = new List<ScrollViewItem>();
        if (ScrollItemList.Count == 0)
        {
            return taken;
        }
        if (bottom)
        {
            for (var i = 0; i < num; i++)
            {
                if (IsListFull())
                {
                    var item = ScrollItemList[0];
                    ScrollItemList.RemoveAt(0);
                    ScrollItemList.Add(item);
                    item.MoveToEnd();
                    MoveScrollBy(item.GetScrollViewHeight() + Spacing);
                    LoadIndex++;
                    taken.Add(item);
                }
                else
                {
                    var item = ScrollItemList[loadIndexInList];
                    loadIndexInList++;
                    item.SceneObject.SetActive(true);
                    taken.Add(item);
                }
            }
            return taken;
        }
        if (num < 1 || (LoadIndex <= 0 && Direction != ContentDirection.BottomToTop))
        {
            return taken;
        }
        for (var i = 0; i < num; i++)
        {
            var item = ScrollItemList[^1];
            ScrollItemList.RemoveAt(ScrollItemList.Count - 1);
            ScrollItemList.Insert(0, item);
            LoadIndex--;
            taken.Add(item);
        }
        return taken;
    }

    /// <summary>Puts rows taken for the top above the previous top (the first lowest), keeping the view still.</summary>
    public void UpdateScrollViewPosition(IReadOnlyList<ScrollViewItem> activeItems, bool bottom)
    {
        foreach (var item in activeItems)
        {
            if (bottom)
            {
                item.MoveToEnd();
                MoveScrollBy(item.GetScrollViewHeight() + Spacing);
            }
            else
            {
                item.MoveToPosition(TopIndex);
                MoveScrollBy(-(item.GetScrollViewHeight() + Spacing));
            }
        }
    }

    /// <summary>Lowers the content's vertical offset (the distance scrolled down) by <paramref name="value"/> pixels.</summary>
    public void MoveScrollBy(float value)
    {
        if (ContentRect is null)
        {
            return;
        }
        var before = Scroll?.VerticalNormalizedPosition ?? 0;
        // canvas y runs downwards: the content moves down by the same amount
        var position = ContentRect.AnchoredPosition;
        ContentRect.AnchoredPosition = position with { Y = position.Y + value };
        // the last checked position is a place in the content: it moves with it, so that "moving up" stays true
        LastScrollPosition += (Scroll?.VerticalNormalizedPosition ?? 0) - before;
    }

    public void ScrollToBottom()
    {
        StopCoroutine(scrollToBottom);
        scrollToBottom = StartCoroutine(ScrollDown());
    }

    public void ForceScrollToBottom()
    {
        StopCoroutine(scrollToBottom);
        if (Scroll is not null && ContentRect is not null)
        {
            LayoutRebuilder.ForceRebuild(ContentRect);
            Scroll.StopMovement();
            Scroll.VerticalNormalizedPosition = 0;
        }
    }

    private float Spacing => ContentVerticalGroup?.Spacing ?? 0;

    private IEnumerator ScrollDown()
    {
        yield return new WaitForEndOfFrame();
        if (Scroll is null)
        {
            yield break;
        }
        var last = float.NaN;
        while (Scroll.VerticalNormalizedPosition > 0)
        {
            var position = Scroll.VerticalNormalizedPosition;
            if (position == last)
            {
                // the content no longer moves (it fits the view)
                yield break;
            }
            Scroll.VerticalNormalizedPosition = MathF.Max(0, position - ScrollSpeed * Time.DeltaTime);
            last = position;
            yield return new WaitForFixedUpdate();
        }
    }

    private void ScrollByKeys()
    {
        if (Scroll is null || ContentRect is null || !SceneObject.ActiveInHierarchy
            || World.GetSystem<InputSystem>() is not { } input
            || input.Selected?.GetComponent<InputField>() is not null)
        {
            return;
        }
        var view = Scroll.Viewport.Rect.Height;
        var pixels = 0f;
        if (input.WasKeyPressedThisFrame(Key.PageDown))
        {
            pixels = view * 0.9f;
        }
        else if (input.WasKeyPressedThisFrame(Key.PageUp))
        {
            pixels = -view * 0.9f;
        }
        else if (input.WasKeyPressedThisFrame(Key.Down))
        {
            pixels = ArrowKeyStep;
        }
        else if (input.WasKeyPressedThisFrame(Key.Up))
        {
            pixels = -ArrowKeyStep;
        }
        else if (input.WasKeyPressedThisFrame(Key.Home))
        {
            Scroll.StopMovement();
            Scroll.VerticalNormalizedPosition = 1;
            return;
        }
        else if (input.WasKeyPressedThisFrame(Key.End))
        {
            Scroll.StopMovement();
            Scroll.VerticalNormalizedPosition = 0;
            return;
        }
        var hidden = ContentRect.Rect.Height - view;
        if (pixels == 0 || hidden <= 0)
        {
            return;
        }
        Scroll.StopMovement();
        Scroll.VerticalNormalizedPosition = Math.Clamp(Scroll.VerticalNormalizedPosition - pixels / hidden, 0, 1);
    }
}
