using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;

namespace Zanfaro.Engine.Tests.Input;

/// <summary>Writes every pointer event it receives into a shared list as "kind:object".</summary>
internal sealed class PointerRecorder : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<string> Log { get; set; } = new();

    /// <summary>The click count of each click received.</summary>
    public List<int> ClickCounts { get; } = new();

    public void OnPointerDown(PointerEventData e) => Log.Add("down:" + Name);

    public void OnPointerUp(PointerEventData e) => Log.Add("up:" + Name);

    public void OnPointerClick(PointerEventData e)
    {
        Log.Add("click:" + Name);
        ClickCounts.Add(e.ClickCount);
    }

    public void OnPointerEnter(PointerEventData e) => Log.Add("enter:" + Name);

    public void OnPointerExit(PointerEventData e) => Log.Add("exit:" + Name);

    public void OnBeginDrag(PointerEventData e) => Log.Add("begindrag:" + Name);

    public void OnDrag(PointerEventData e) => Log.Add("drag:" + Name);

    public void OnEndDrag(PointerEventData e) => Log.Add("enddrag:" + Name);

    public void OnScroll(PointerEventData e) => Log.Add($"scroll:{Name}:{e.ScrollDelta.Y}");
}

/// <summary>Takes only clicks: a press on its object bubbles past it to a parent that handles presses.</summary>
internal sealed class ClickOnly : Component, IPointerClickHandler
{
    public List<string> Log { get; set; } = new();

    public void OnPointerClick(PointerEventData e) => Log.Add("click:" + Name);
}
