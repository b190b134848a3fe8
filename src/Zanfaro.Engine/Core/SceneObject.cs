/*
 * Maintains the scene tree and the components attached to it. A placed object is linked both ways:
 * to a parent that lists it as a child, or to a scene that lists it as a root. Moves go through
 * Detach and then AttachChild or Scene.AddRoot, which change links without callbacks; SetParent
 * and SetActive compare ActiveInHierarchy before and after, and tell World.Lifecycle when it
 * flipped. Structural changes under a parent also call Touch, which raises StructureVersion up to
 * the root.
 */
namespace Zanfaro.Engine.Core;

/// <summary>A node of the scene tree: a name, an active flag, a rectangle and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Set on roots and null on children. An object with neither a parent nor a root scene is
    /// detached, and ActiveInHierarchy then reads false.
    /// </summary>
    private Scene? rootScene;

    /// <summary>Creates an object under <paramref name="parent"/>, or at the root of the active scene.</summary>
    public SceneObject(string name = "SceneObject", SceneObject? parent = null)
        : this(parent?.World ?? World.Current, name)
    {
        if (parent is null)
        {
            World.Scenes.ActiveScene.AddRoot(this);
        }
        else
        {
            parent.AttachChild(this, -1);
        }
    }

    private SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new RectTransform(this);
    }

    public string Name { get; set; }

    public World World { get; }

    public RectTransform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>
    /// Asks the root, since children hold no scene of their own; a detached tree falls back to the
    /// active scene.
    /// </summary>
    public Scene Scene => Root.rootScene ?? World.Scenes.ActiveScene;

    public SceneObject Root => Parent is null ? this : Parent.Root;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Needs the flags of the whole chain to be true and the topmost object to be in a scene. With
    /// A active, B inactive under A and C active under B, C yields false.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && (Parent?.ActiveInHierarchy ?? rootScene is not null);

    /// <summary>True once destruction has completed.</summary>
    public bool IsDestroyed { get; private set; }

    internal bool DestroyPending { get; set; }

    /// <summary>Bumped when children are added, removed or reordered, or the active flag changes.</summary>
    public int StructureVersion { get; private set; }

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public int SiblingIndex
    {
        get => Parent?.children.IndexOf(this) ?? rootScene?.IndexOfRoot(this) ?? 0;
        set => SetSiblingIndex(value);
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }
        // Taken before the flag changes. Under an inactive parent the effective state is false
        // both times, so the lifecycle is not told.
        var wasActive = ActiveInHierarchy;
        activeSelf = active;
        Touch();
        if (ActiveInHierarchy != wasActive)
        {
            World.Lifecycle.OnHierarchyActiveChanged(this, !wasActive);
        }
    }

    public void SetParent(SceneObject? parent, int index = -1)
    {
        // With the same parent there is at most a reorder. Null does not stop here: even a root is
        // detached and put into the active scene, which takes it out of the persistent one.
        if (parent == Parent && parent is not null)
        {
            if (index >= 0)
            {
                SetSiblingIndex(index);
            }
            return;
        }
        // The walk starts at the new parent itself, so an object given itself as parent is caught
        // too. It runs before Detach, so a throw leaves the tree as it was.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }
        // Must be read before Detach, because a detached object counts as inactive.
        var wasActive = ActiveInHierarchy;
        Detach();
        if (parent is null)
        {
            World.Scenes.ActiveScene.AddRoot(this, index);
        }
        else
        {
            parent.AttachChild(this, index);
        }
        if (ActiveInHierarchy != wasActive)
        {
            World.Lifecycle.OnHierarchyActiveChanged(this, !wasActive);
        }
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is { } p)
        {
            // Removing first makes the clamp limit the count of the other children. For A, B, C,
            // moving A to int.MaxValue clamps to 2 and gives B, C, A.
            p.children.Remove(this);
            p.children.Insert(Math.Clamp(index, 0, p.children.Count), this);
            p.Touch();
        }
        else
        {
            rootScene?.MoveRoot(this, index);
        }
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made elsewhere (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.AttachedTo is not null)
        {
            throw new InvalidOperationException("The component already belongs to an object.");
        }
        // Owner and list entry are in place before the lifecycle gets the component, so code it
        // runs can already reach the object and its other components.
        component.AttachedTo = this;
        components.Add(component);
        World.Lifecycle.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public IEnumerable<T> GetComponents<T>() where T : class =>
        components.Where(c => !c.IsDestroyed).OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Components of this object and its descendants, depth first.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            yield break;
        }
        foreach (var c in GetComponents<T>())
        {
            yield return c;
        }
        // Walks a copy of the list, so the caller may add, remove or reorder children between
        // results.
        foreach (var child in children.ToArray())
        {
            foreach (var c in child.GetComponentsInChildren<T>(includeInactive))
            {
                yield return c;
            }
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (o.GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>A descendant by a slash-separated path of names, e.g. "Panel/Buttons/Play".</summary>
    public SceneObject? Find(string path)
    {
        // Empty parts are dropped, so an empty path returns this object. At each level the first
        // live child with the name is followed, without going back to a later sibling of the same
        // name.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current is null)
            {
                return null;
            }
        }
        return current;
    }

    /// <summary>This object and every descendant, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children.ToArray())
        {
            foreach (var o in child.SelfAndDescendants())
            {
                yield return o;
            }
        }
    }

    /// <summary>Destroys the object at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    /// <summary>Copies this object, its components and its descendants under <paramref name="parent"/>.</summary>
    public SceneObject Clone(SceneObject? parent = null, string? name = null) =>
        SceneObjectCloner.Clone(this, parent, name);

    internal static SceneObject CreateDetached(World world, string name) => new(world, name);

    internal void SetActiveSilently(bool active) => activeSelf = active;

    /// <summary>
    /// Does not take the child out of an earlier list, so it must be detached already. With two
    /// children, index 1 inserts between them, while -1 or 3 appends.
    /// </summary>
    internal void AttachChild(SceneObject child, int index)
    {
        child.Parent = this;
        child.rootScene = null;
        if (index < 0 || index > children.Count)
        {
            children.Add(child);
        }
        else
        {
            children.Insert(index, child);
        }
        Touch();
    }

    internal void SetRootScene(Scene? scene) => rootScene = scene;

    /// <summary>
    /// Leaves the object with no parent and no scene and raises no lifecycle callback; the caller
    /// places it again or finishes destroying it.
    /// </summary>
    internal void Detach()
    {
        if (Parent is { } p)
        {
            p.children.Remove(this);
            p.Touch();
            Parent = null;
        }
        else
        {
            rootScene?.RemoveRoot(this);
            rootScene = null;
        }
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal void AddComponentSilently(Component component) => components.Add(component);

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void Touch()
    {
        // Climbing to the root lets one number on an ancestor reveal a change at any depth below
        // it.
        StructureVersion++;
        Parent?.Touch();
    }

    public override string ToString() => $"SceneObject({Path})";
}
