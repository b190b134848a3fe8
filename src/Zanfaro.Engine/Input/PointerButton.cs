/*
 * Names the buttons for which PointerProcessor keeps separate press state.
 */
namespace Zanfaro.Engine.Input;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}
