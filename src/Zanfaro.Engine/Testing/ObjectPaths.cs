/*
 * Resolves a path such as "Canvas/Menu/Play" to a scene object, matching one name per level from a
 * root downwards. A miss throws with the names that were available at that level, which Names
 * formats.
 */
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Testing;

/// <summary>Finds objects by slash-separated path from a root of the live scenes, explaining any miss.</summary>
public static class ObjectPaths
{
    public static SceneObject Find(World world, string path)
    {
        // Empty parts are dropped, so "/Canvas//Menu" equals "Canvas/Menu", and "/" counts as
        // empty.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            throw new ArgumentException("The path is empty.", nameof(path));
        }
        // Active scene roots come first, so they win over a persistent root of the same name.
        var roots = world.Scenes.ActiveScene.RootObjects
            .Concat(world.Scenes.PersistentScene.RootObjects)
            .Where(o => !o.IsDestroyed)
            .ToList();
        var current = roots.FirstOrDefault(r => r.Name == parts[0]);
        if (current is null)
        {
            throw new InvalidOperationException(
                $"No root object '{parts[0]}' (looking for '{path}'). Roots: {Names(roots)}.");
        }
        for (var i = 1; i < parts.Length; i++)
        {
            // The first live match is final: a later sibling of the same name is not tried if the
            // path breaks further down.
            var next = current.Children.FirstOrDefault(c => c.Name == parts[i] && !c.IsDestroyed);
            if (next is null)
            {
                throw new InvalidOperationException(
                    $"'{current.Path}' has no child '{parts[i]}' (looking for '{path}'). Children: {Names(current.Children)}.");
            }
            current = next;
        }
        return current;
    }

    private static string Names(IEnumerable<SceneObject> objects)
    {
        var names = objects.Where(o => !o.IsDestroyed).Select(o => $"'{o.Name}'").ToList();
        return names.Count == 0 ? "none" : string.Join(", ", names);
    }
}
