using Zanfaro.Engine.Input;

namespace Zanfaro.Engine.UI;

/// <summary>Runs its listeners when clicked with the primary button, or when Enter is pressed while it has focus.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    private UiEvent onClick = new();

    public UiEvent OnClick => onClick;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            Press();
        }
    }

    public virtual void OnSubmit() => Press();

    protected internal override void OnCloned(Core.CloneMap map)
    {
        base.OnCloned(map);
        onClick = onClick.Copy();
    }

    private void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
