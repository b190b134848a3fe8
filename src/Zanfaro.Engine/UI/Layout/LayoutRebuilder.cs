using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.UI.Layout;

/// <summary>
/// Runs layout over a subtree: sizes are gathered children-first and set parents-first, widths before heights
/// (so that wrapped text knows its width when its height is asked).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays the subtree out now, placing every child of every group even if nothing changed.</summary>
    public static void ForceRebuild(RectTransform rect) => Rebuild(rect.SceneObject, force: true);

    /// <summary>Makes the next frame's layout place the children of the group on the object or its nearest parent group.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        for (var o = rect.SceneObject; o is not null; o = o.Parent)
        {
            if (o.GetComponent<LayoutGroup>() is { } group)
            {
                group.SetDirty();
                return;
            }
        }
    }

    /// <summary>Lays out the live scenes (the layout system calls this after every frame's late updates).</summary>
    public static void RebuildAll(World world)
    {
        foreach (var root in world.Scenes.ActiveScene.RootObjects.ToArray())
        {
            Rebuild(root, force: false);
        }
        foreach (var root in world.Scenes.PersistentScene.RootObjects.ToArray())
        {
            Rebuild(root, force: false);
        }
    }

    private static void Rebuild(SceneObject root, bool force)
    {
        var objects = new List<SceneObject>();
        Collect(root, objects);
        if (objects.Count == 0)
        {
            return;
        }
        if (force)
        {
            foreach (var o in objects)
            {
                foreach (var c in o.Components)
                {
                    (c as LayoutGroup)?.SetDirty();
                }
            }
        }
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            ForEach<ILayoutElement>(objects[i], static e => e.CalculateLayoutInputHorizontal());
        }
        foreach (var o in objects)
        {
            SetLayout(o, horizontal: true);
        }
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            ForEach<ILayoutElement>(objects[i], static e => e.CalculateLayoutInputVertical());
        }
        foreach (var o in objects)
        {
            SetLayout(o, horizontal: false);
        }
    }

    /// <summary>Active objects that carry a live layout component, parents before children.</summary>
    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        foreach (var c in obj.Components)
        {
            if ((c is ILayoutElement || c is ILayoutController) && c.IsActiveAndEnabled)
            {
                into.Add(obj);
                break;
            }
        }
        foreach (var child in obj.Children)
        {
            Collect(child, into);
        }
    }

    private static void SetLayout(SceneObject obj, bool horizontal)
    {
        // Self-sizing first, then the groups that place the children in the new size.
        ForEach<ILayoutSelfController>(obj, c => Set(c, horizontal));
        foreach (var c in obj.Components.ToArray())
        {
            if (c is ILayoutController controller and not ILayoutSelfController && c.IsActiveAndEnabled)
            {
                Guard(obj, c, () => Set(controller, horizontal));
            }
        }
    }

    private static void Set(ILayoutController c, bool horizontal)
    {
        if (horizontal)
        {
            c.SetLayoutHorizontal();
        }
        else
        {
            c.SetLayoutVertical();
        }
    }

    private static void ForEach<T>(SceneObject obj, Action<T> call) where T : class
    {
        foreach (var c in obj.Components.ToArray())
        {
            if (c is T t && c.IsActiveAndEnabled)
            {
                Guard(obj, c, () => call(t));
            }
        }
    }

    private static void Guard(SceneObject obj, Component c, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            obj.World.Log.Exception(ex, $"Layout of {c.GetType().Name} on '{obj.Path}' failed");
        }
    }
}
