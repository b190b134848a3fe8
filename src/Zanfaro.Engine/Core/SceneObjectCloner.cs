/*
 * Copies an object tree in phases whose order matters. CopyTree builds a detached copy and records
 * each original with its counterpart in a CloneMap, CollectPairs lists the matching components,
 * and each copy then gets the finished map through OnCloned. Last, the tree is attached and its
 * components are handed to the lifecycle.
 */
namespace Zanfaro.Engine.Core;

internal static class SceneObjectCloner
{
    public static SceneObject Clone(SceneObject template, SceneObject? parent, string? name)
    {
        var world = template.World;
        var map = new CloneMap();
        var copy = CopyTree(template, map);
        copy.Name = name ?? template.Name;
        var pairs = new List<(Component Original, Component Copy)>();
        CollectPairs(template, copy, pairs);
        // Starts once the whole tree is copied, so the map also covers objects that come later in
        // the tree than the component using it.
        foreach (var (_, c) in pairs)
        {
            c.OnCloned(map);
        }
        // attach after remapping so Awake/OnEnable of the copies see finished references
        if (parent is null)
        {
            world.Scenes.ActiveScene.AddRoot(copy);
        }
        else
        {
            parent.AttachChild(copy, -1);
        }
        foreach (var o in copy.SelfAndDescendants())
        {
            foreach (var c in o.Components)
            {
                world.Lifecycle.OnComponentAdded(c);
            }
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, CloneMap map)
    {
        var copy = SceneObject.CreateDetached(original.World, original.Name);
        copy.SetActiveSilently(original.ActiveSelf);
        copy.Transform.CopyFrom(original.Transform);
        map.Add(original, copy);
        map.Add(original.Transform, copy.Transform);
        foreach (var component in original.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }
            var c = component.ShallowCopy();
            c.AttachedTo = copy;
            copy.AddComponentSilently(c);
            map.Add(component, c);
        }
        foreach (var child in original.Children)
        {
            // Children waiting for destruction are left out; the template itself is not tested.
            if (child.DestroyPending || child.IsDestroyed)
            {
                continue;
            }
            var childCopy = CopyTree(child, map);
            copy.AttachChild(childCopy, -1);
        }
        return copy;
    }

    private static void CollectPairs(SceneObject original, SceneObject copy, List<(Component, Component)> pairs)
    {
        // Pairs by position, so both filters here must match those in CopyTree. With components A,
        // B (destroyed), C, the copy holds two, and index 1 pairs C with its copy.
        var originals = original.Components.Where(c => !c.IsDestroyed).ToList();
        for (var i = 0; i < originals.Count; i++)
        {
            pairs.Add((originals[i], copy.Components[i]));
        }
        var originalChildren = original.Children.Where(c => !c.DestroyPending && !c.IsDestroyed).ToList();
        for (var i = 0; i < originalChildren.Count; i++)
        {
            CollectPairs(originalChildren[i], copy.Children[i], pairs);
        }
    }
}
