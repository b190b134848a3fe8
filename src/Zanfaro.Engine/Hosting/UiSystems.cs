/*
 * Adds an InputSystem and a LayoutSystem to a world only where it has none of that type, so a
 * repeated call returns the input system already there and leaves its clipboard as it was.
 */
using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.UI.Layout;

namespace Zanfaro.Engine.Hosting;

/// <summary>Registers the per-frame systems every host needs: input delivery and layout.</summary>
public static class UiSystems
{
    public static InputSystem Install(World world, IClipboard? clipboard = null)
    {
        var input = world.GetSystem<InputSystem>();
        if (input is null)
        {
            input = new InputSystem(clipboard);
            world.AddSystem(input);
        }
        if (world.GetSystem<LayoutSystem>() is null)
        {
            world.AddSystem(new LayoutSystem());
        }
        return input;
    }
}
