/*
 * Pins down the life of scenes, objects and components: when a load takes effect, in what order
 * component callbacks run, and what survives or dies with a scene. Most tests start from
 * `TwoScenes`, which registers "A" and "B" with one root each under the same tag, so a lookup by
 * tag tells which scene is live. A `Probe` writes its callbacks to a log that the tests compare
 * word for word. `Engine.LoadScene` makes a request that a later `Step` carries out, whereas
 * `host.Load` has the scene in place when it returns.
 */
using Kickvane.Engine;
using Kickvane.Tests.TestSupport;

namespace Kickvane.Tests.Engine.Core;

public class ScenesTests
{
    private sealed class Probe : Component
    {
        public List<string> Log { get; } = new();

        protected override void Awake() => Log.Add("awake");

        protected override void Start() => Log.Add("start");

        protected override void Update() => Log.Add("update");

        protected override void LateUpdate() => Log.Add("late");

        protected override void OnDestroy() => Log.Add("destroy");
    }

    /// <summary>
    /// The builder lambdas run when a scene is loaded, not here. Without `inA`, a load of "A" gets
    /// a fresh probe; with it, the same instance would be handed over again on a second load, so a
    /// test passing its own probe should load "A" once.
    /// </summary>
    private static HeadlessHost TwoScenes(Probe? inA = null)
    {
        return new HeadlessHost(e =>
        {
            e.RegisterScene("A", s => s.Add(new GameObject("a-root") { Tag = "Root", Components = { inA ?? new Probe() } }));
            e.RegisterScene("B", s => s.Add(new GameObject("b-root") { Tag = "Root" }));
        });
    }

    [Fact]
    public void A_scene_load_takes_effect_at_the_start_of_the_next_frame_not_when_asked()
    {
        using var host = TwoScenes();
        host.Load("A");

        host.Engine.LoadScene("B");
        // The request alone changes nothing: the old scene and its objects can still be used until
        // the next step.
        Assert.Equal("A", host.Engine.ActiveScene.Name);
        Assert.NotNull(host.Engine.Find("a-root"));

        host.Step();
        Assert.Equal("B", host.Engine.ActiveScene.Name);
        Assert.Null(host.Engine.Find("a-root"));
        Assert.Equal("b-root", host.Engine.FindWithTag("Root")!.Name);
    }

    [Fact]
    public void A_component_awakes_when_built_starts_before_its_first_update_and_is_destroyed_with_its_scene()
    {
        var probe = new Probe();
        using var host = TwoScenes(probe);
        host.Load("A");
        // Two update and late pairs show that `host.Load` has already run two frames on the new
        // scene by the time it returns.
        Assert.Equal(["awake", "start", "update", "late", "update", "late"], probe.Log);

        host.Engine.LoadScene("B");
        host.Step();
        Assert.Equal("destroy", probe.Log[^1]);
        Assert.True(probe.IsDestroyed);
        // The log length is kept so that three further frames can show that a destroyed component
        // gets no more callbacks.
        var after = probe.Log.Count;
        host.Step(3);
        Assert.Equal(after, probe.Log.Count);
    }

    [Fact]
    public void Objects_made_to_survive_keep_their_children_and_components_across_scene_changes()
    {
        var probe = new Probe();
        using var host = TwoScenes();
        host.Load("A");
        var carrier = host.Engine.Add(new GameObject("carrier") { Tag = "SelectedMatch", Children = { new GameObject("payload") }, Components = { probe } });
        // The carrier first joins scene "A" like any other object; this call is what takes it out
        // of that scene's fate before "B" replaces it.
        carrier.DontDestroyOnLoad();

        host.Load("B");
        host.Load("A");

        Assert.Same(carrier, host.Engine.FindWithTag("SelectedMatch"));
        Assert.False(carrier.IsDestroyed);
        Assert.NotNull(carrier.FindChild("payload"));
        Assert.DoesNotContain("destroy", probe.Log);
        // Start belongs to the component's life and not to the scene's, so two scene changes must
        // not repeat it.
        Assert.Equal(1, probe.Log.Count(l => l == "start"));
    }

    [Fact]
    public void The_last_load_asked_for_within_a_frame_wins()
    {
        using var host = TwoScenes();
        host.Load("A");
        host.Engine.LoadScene("B");
        host.Engine.LoadScene("A");
        host.Step();
        Assert.Equal("A", host.Engine.ActiveScene.Name);
        // With both requests honoured there could be two objects tagged "Root"; a single one shows
        // that the superseded load left nothing behind.
        Assert.Single(host.Engine.FindAllWithTag("Root"));
    }

    [Fact]
    public void Loading_an_unregistered_scene_fails_at_once_and_leaves_the_current_scene()
    {
        using var host = TwoScenes();
        host.Load("A");
        // The name is checked in the call itself, so the error reaches the caller and no request
        // is left for the following step to act on.
        var e = Assert.Throws<ArgumentException>(() => host.Engine.LoadScene("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
        host.Step();
        Assert.Equal("A", host.Engine.ActiveScene.Name);
    }

    [Fact]
    public void Inactive_objects_are_not_found_by_tag_and_their_components_do_not_update()
    {
        var probe = new Probe();
        using var host = TwoScenes();
        host.Load("B");
        var parent = host.Engine.Add(new GameObject("p") { Children = { new GameObject("child") { Tag = "T", Components = { probe } } } });
        // Just the parent is switched off. The child's own flag is untouched, so both checks below
        // depend on activity being inherited from above.
        parent.Active = false;
        host.Step(2);
        Assert.Null(host.Engine.FindWithTag("T"));
        // Awake ran when the object was added, while its parent was still active; start is held
        // back until the first frame in which the object is active.
        Assert.Equal(["awake"], probe.Log);

        parent.Active = true;
        host.Step();
        Assert.NotNull(host.Engine.FindWithTag("T"));
        Assert.Equal(["awake", "start", "update", "late"], probe.Log);
    }

    [Fact]
    public void Destroying_an_object_removes_its_whole_subtree_at_once()
    {
        using var host = TwoScenes();
        host.Load("B");
        var probe = new Probe();
        var root = host.Engine.Add(new GameObject("r") { Children = { new GameObject("c") { Components = { probe } } } });
        root.Destroy();
        Assert.Null(host.Engine.Find("r"));
        Assert.Null(host.Engine.Find("c"));
        // No frame runs between adding and destroying, hence no "start" in the log, and the
        // destroy callback has already run when `Destroy` returns.
        Assert.Equal(["awake", "destroy"], probe.Log);
    }

    [Fact]
    public void An_object_taken_out_of_its_parent_stays_in_its_scene_at_the_root_and_goes_with_it()
    {
        using var host = TwoScenes();
        host.Load("A");
        var child = new GameObject("loose") { Tag = "Loose" };
        var parent = host.Engine.Add(new GameObject("p") { Children = { child } });
        // A null parent moves the child to the root of its scene; it does not leave the scene,
        // which is why loading "B" destroys it below.
        child.SetParent(null);
        Assert.Empty(parent.Children);
        Assert.Contains(child, host.Engine.ActiveScene.Roots);
        Assert.Same(child, host.Engine.FindWithTag("Loose"));
        host.Load("B");
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void A_template_makes_a_new_tree_under_the_given_parent_each_time_and_an_unknown_path_fails()
    {
        using var host = TwoScenes();
        host.Load("A");
        host.Engine.Resources.RegisterTemplate("UI/Row", () => new GameObject("row") { Children = { new GameObject("label") } });
        var parent = host.Engine.FindWithTag("Root")!;
        var first = host.Engine.Resources.Instantiate("UI/Row", parent);
        var second = host.Engine.Resources.Instantiate("UI/Row", parent);
        Assert.NotSame(first, second);
        Assert.Equal([first, second], parent.Children);
        // The label was built outside any scene by the factory, so its scene comes from the parent
        // that the row was placed under, and must reach down to grandchildren.
        Assert.Same(host.Engine.ActiveScene, second.FindChild("label")!.Scene);
        var e = Assert.Throws<KeyNotFoundException>(() => host.Engine.Resources.Instantiate("UI/Missing"));
        Assert.Contains("UI/Missing", e.Message);
    }

    [Fact]
    public void Engines_side_by_side_each_keep_their_own_current_door_for_the_length_of_a_frame()
    {
        using var a = TwoScenes();
        using var b = TwoScenes();
        GameEngine? seenInA = null;
        a.Load("B");
        a.Engine.Add(new GameObject { Components = { new Spy(e => seenInA = e) } });
        // Makes `b` current first, so the test can show both halves: `a` takes over for its own
        // frame, and `b` is put back afterwards.
        b.Engine.MakeCurrent();
        a.Step();
        Assert.Same(a.Engine, seenInA);
        Assert.Same(b.Engine, GameEngine.Current);
    }

    /// <summary>
    /// Reports the current engine from within an update, because the value seen during a frame
    /// differs from the one seen after it.
    /// </summary>
    private sealed class Spy(Action<GameEngine> seen) : Component
    {
        protected override void Update() => seen(GameEngine.Current);
    }
}
