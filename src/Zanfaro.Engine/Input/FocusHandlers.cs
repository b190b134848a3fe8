namespace Zanfaro.Engine.Input;

public enum SelectReason
{
    Pointer,
    Keyboard,
    Code,
}

/// <summary>A component that can hold keyboard focus (the input system's selected object).</summary>
public interface ISelectable
{
    /// <summary>Whether it may take focus now (live and interactable).</summary>
    bool CanSelect { get; }

    /// <summary>Whether Tab stops on it.</summary>
    bool IsTabStop { get; }

    void OnSelect(SelectReason reason);

    void OnDeselect();
}

/// <summary>Receives key presses while its object has focus.</summary>
public interface IKeyDownHandler
{
    void OnKeyDown(KeyEventData eventData);
}

/// <summary>Receives typed characters while its object has focus.</summary>
public interface ITextInputHandler
{
    void OnTextInput(string text);
}

/// <summary>Enter on the focused object, when no key handler used the key.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}
