/*
 * Rebuilds the list of tab stops on each move, finds the selected object in it and passes its
 * neighbour to SetSelected, which notifies the old and the new object.
 */
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Input;

/// <summary>Tab navigation: the tab stops of the live scenes in tree order, wrapping at either end.</summary>
internal sealed class FocusNavigator(InputSystem input)
{
    public void Move(bool backwards)
    {
        var world = input.World;
        if (world is null)
        {
            return;
        }
        var stops = TabStops(world);
        if (stops.Count == 0)
        {
            return;
        }
        // A selection that is missing or is no tab stop gives -1: forward then starts at the first
        // stop, backward at the last.
        var index = input.Selected is { } s ? stops.IndexOf(s) : -1;
        int next;
        if (index < 0)
        {
            next = backwards ? stops.Count - 1 : 0;
        }
        else
        {
            // Adding Count keeps the sum from going negative: with 3 stops, back from 0 is (0 - 1
            // + 3) % 3 = 2.
            next = (index + (backwards ? -1 : 1) + stops.Count) % stops.Count;
        }
        input.SetSelected(stops[next], SelectReason.Keyboard);
    }

    private static List<SceneObject> TabStops(World world)
    {
        var stops = new List<SceneObject>();
        foreach (var s in world.FindObjectsOfType<ISelectable>())
        {
            if (s is Component c && c.IsActiveAndEnabled && s.IsTabStop && s.CanSelect && !stops.Contains(c.SceneObject))
            {
                stops.Add(c.SceneObject);
            }
        }
        return stops;
    }
}
