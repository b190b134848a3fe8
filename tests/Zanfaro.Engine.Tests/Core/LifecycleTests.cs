/*
 * Pins down the order in which a World calls its components' lifecycle methods, and how scene
 * objects are cloned and arranged. Each test enters a fresh world, builds a few objects and
 * advances frames with Tick. Recorder writes down each callback it receives, so a test can compare
 * whole sequences and notice missing, repeated or misplaced calls. Linker does the same job for
 * cloning, holding references that have to be carried over to the copy.
 */
using Zanfaro.Engine.Core;

namespace Zanfaro.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        public string Tag { get; set; } = "";

        public bool ThrowOnUpdate { get; set; }

        protected internal override void Awake() => Calls.Add(Tag + "awake");

        protected internal override void OnEnable() => Calls.Add(Tag + "enable");

        protected internal override void Start() => Calls.Add(Tag + "start");

        protected internal override void Update()
        {
            // Recorded before the throw, so an update that fails is counted as well.
            Calls.Add(Tag + "update");
            if (ThrowOnUpdate)
            {
                throw new InvalidOperationException("boom");
            }
        }

        protected internal override void OnDisable() => Calls.Add(Tag + "disable");

        protected internal override void OnDestroy() => Calls.Add(Tag + "destroy");
    }

    [Fact]
    public void Component_goes_through_created_enabled_started_updated_disabled_destroyed()
    {
        var world = new World();
        using var _ = world.Enter();
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>();
        // Awake and OnEnable run within AddComponent itself, while Start waits for the first tick
        // and comes just before the first Update.
        Assert.Equal(["awake", "enable"], r.Calls);

        world.Tick(0.016f);
        world.Tick(0.016f);
        Assert.Equal(["awake", "enable", "start", "update", "update"], r.Calls);

        // Destroy only marks the object: the next tick still updates it once, then disables and
        // destroys it, hence three updates in the final list.
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        world.Tick(0.016f);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(["awake", "enable", "start", "update", "update", "update", "disable", "destroy"], r.Calls);
    }

    [Fact]
    public void Inactive_parent_delays_awake_and_toggling_calls_enable_and_disable()
    {
        var world = new World();
        using var _ = world.Enter();
        var parent = new SceneObject("Parent");
        // Deactivated before the child exists, so the component never sees an active hierarchy and
        // even Awake is held back.
        parent.SetActive(false);
        var child = new SceneObject("Child", parent);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["awake", "enable"], r.Calls);
        parent.SetActive(false);
        Assert.Equal("disable", r.Calls[^1]);
        // The component was enabled and disabled again with no tick in between, so Start is still
        // owed and comes after the second enable. Awake is not repeated.
        world.Tick(0.016f);
        Assert.DoesNotContain("start", r.Calls);

        parent.SetActive(true);
        world.Tick(0.016f);
        Assert.Equal(["awake", "enable", "disable", "enable", "start", "update"], r.Calls);
    }

    [Fact]
    public void Disabled_component_is_not_updated_and_is_started_once_when_enabled()
    {
        var world = new World();
        using var _ = world.Enter();
        var r = new SceneObject("A").AddComponent<Recorder>();
        // Disabled before the first tick, so that tick gives neither Start nor Update. The later
        // off and on between ticks must not bring a second Start, and the two enabled ticks give
        // two updates.
        r.Enabled = false;
        world.Tick(0.016f);
        r.Enabled = true;
        world.Tick(0.016f);
        r.Enabled = false;
        r.Enabled = true;
        world.Tick(0.016f);
        Assert.Equal(1, r.Calls.Count(c => c == "start"));
        Assert.Equal(2, r.Calls.Count(c => c == "update"));
    }

    [Fact]
    public void Exception_in_one_update_is_logged_and_others_keep_running()
    {
        var world = new World();
        using var _ = world.Enter();
        var bad = new SceneObject("Bad").AddComponent<Recorder>();
        bad.ThrowOnUpdate = true;
        var good = new SceneObject("Good").AddComponent<Recorder>();
        world.Tick(0.016f);
        world.Tick(0.016f);
        Assert.Equal(2, good.Calls.Count(c => c == "update"));
        // The failing component also reaches two updates: an exception is logged but does not
        // disable it or take it out of the loop.
        Assert.Equal(2, bad.Calls.Count(c => c == "update"));
        Assert.Contains(world.Log.Recent, e => e.Level == Logging.LogLevel.Exception && e.Message.Contains("boom"));
    }

    [Fact]
    public void Clone_copies_subtree_fields_and_remaps_references()
    {
        var world = new World();
        using var _ = world.Enter();
        var template = new SceneObject("Card");
        template.Transform.SizeDelta = new(120, 160);
        var label = new SceneObject("Label", template);
        // Inactive on purpose, to show that the copy keeps a child's own active flag.
        label.SetActive(false);
        var linker = template.AddComponent<Linker>();
        linker.Target = label;
        linker.Outside = template;
        linker.Number = 7;

        var copy = template.Clone(null, "Card (1)");
        var copyLinker = copy.GetComponent<Linker>()!;
        Assert.Equal("Card (1)", copy.Name);
        Assert.Equal(new System.Numerics.Vector2(120, 160), copy.Transform.SizeDelta);
        Assert.Equal(7, copyLinker.Number);
        // The reference must lead to the copy's own Label; still pointing at the template's, a
        // change through the copy would alter the template.
        Assert.Same(copy.Find("Label"), copyLinker.Target);
        Assert.NotSame(label, copyLinker.Target);
        Assert.False(copyLinker.Target!.ActiveSelf);
        Assert.True(copyLinker.Awakened);
        Assert.NotSame(linker, copyLinker);
    }

    private sealed class Linker : Component
    {
        public SceneObject? Target;
        public SceneObject? Outside;
        public int Number;
        public bool Awakened;

        protected internal override void Awake() => Awakened = true;

        /// <summary>
        /// Target comes in as the template's object and is exchanged for its counterpart through
        /// the map, which therefore has to know the copied children by the time this runs.
        /// </summary>
        protected internal override void OnCloned(CloneMap map)
        {
            Target = map.MapOrNull(Target);
        }
    }

    [Fact]
    public void Sibling_order_and_reparenting()
    {
        var world = new World();
        using var _ = world.Enter();
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root);
        var b = new SceneObject("B", root);
        var c = new SceneObject("C", root);
        // Moves C ahead of the others, while A and B keep their order relative to each other.
        c.SetAsFirstSibling();
        Assert.Equal(["C", "A", "B"], root.Children.Select(x => x.Name));
        // Reparenting takes A out of the root's children as well as adding it to B, and its path
        // changes with it.
        a.SetParent(b);
        Assert.Equal(["C", "B"], root.Children.Select(x => x.Name));
        Assert.Equal("Root/B/A", a.Path);
        Assert.Same(a, world.FindObject("Root/B/A"));
        // A is now a child of B, so putting B under A would close a loop in the tree; it must be
        // refused with an exception.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(a));
    }
}
