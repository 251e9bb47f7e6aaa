/*
 * Pins down how game objects and components behave in a headless runtime: the order of life-cycle
 * calls, removal, copying, lookup, scene changes and error handling. Each test builds its own
 * host, sets up objects and steps frames. Order is asserted through a shared Trace that probe
 * components and a TraceSystem write to. Much of the engine's work is deferred, so many checks
 * come in pairs, one before a step and one after it. The helper components at the end carry
 * references for the copy test and let a test run code during Update.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;

namespace Torqlane.Engine.Tests.Core;

public class ObjectModelTests
{
    [Fact]
    public void Life_cycle_runs_in_order_and_removal_waits_for_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var trace = new Trace();
        rt.AddSystem(new TraceSystem(trace));
        // Adding a component to an active object runs Awake and OnEnable at once, before a test
        // could set the probe's Trace field, so the probe finds the trace through the services.
        rt.Services.Set(trace);
        var go = rt.CreateGameObject("A");
        go.AddComponent<LifeProbe>();
        Assert.Equal(["A.Awake", "A.OnEnable"], trace.Lines);

        trace.Lines.Clear();
        // Start is held back until the first frame, and a step of 0.02 s is long enough for one
        // fixed step, which runs between Update and LateUpdate.
        host.Step(0.02f);
        Assert.Equal(
            ["sys.FrameStart", "A.Start", "A.Update", "A.FixedUpdate", "sys.FixedStep", "A.LateUpdate", "sys.LateFrame"],
            trace.Lines);

        trace.Lines.Clear();
        var remover = rt.CreateGameObject("Remover").AddComponent<ActionProbe>();
        // Destroying from inside Update only queues the removal. The object still gets its
        // FixedUpdate and LateUpdate in this frame, and the teardown calls follow the systems'
        // late frame.
        remover.OnUpdate = () =>
        {
            rt.Destroy(go);
            Assert.Same(go, rt.Find("A")); // still there until the frame ends
            Assert.False(go.IsDestroyed);
        };
        host.Step(0.02f);
        Assert.Equal(
            ["sys.FrameStart", "A.Update", "A.FixedUpdate", "sys.FixedStep", "A.LateUpdate", "sys.LateFrame",
             "A.OnDisable", "A.OnDestroy", "sys.Destroyed A"],
            trace.Lines);
        Assert.True(go.IsDestroyed);
        Assert.Null(rt.Find("A"));
    }

    [Fact]
    public void Inactive_objects_wake_when_first_switched_on_and_disabled_components_start_when_enabled()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var trace = new Trace();
        var go = rt.CreateGameObject("B");
        go.SetActive(false);
        // On an inactive object AddComponent runs no life-cycle call, so there is time to set the
        // trace by hand.
        var probe = go.AddComponent<LifeProbe>();
        probe.Trace = trace;
        host.Step();
        Assert.Empty(trace.Lines);

        go.SetActive(true);
        // Disabling before the next frame lets Awake and OnEnable run but not Start, which stays
        // pending until the component is enabled again.
        probe.Enabled = false;
        host.Step();
        Assert.Equal(["B.Awake", "B.OnEnable", "B.OnDisable"], trace.Lines);

        trace.Lines.Clear();
        probe.Enabled = true;
        host.Step(0.01f);
        // Whether a 0.01 s step contains a fixed step depends on time carried over from earlier
        // steps, so FixedUpdate lines are filtered out.
        Assert.Equal(["B.OnEnable", "B.Start", "B.Update", "B.LateUpdate"], trace.Lines.Where(l => l != "B.FixedUpdate"));

        // Removing a component alone reports it to systems and leaves the object.
        var systemTrace = new Trace();
        rt.AddSystem(new TraceSystem(systemTrace));
        rt.Destroy(probe);
        host.Step(0.01f);
        Assert.Contains("sys.Removed LifeProbe", systemTrace.Lines);
        Assert.Null(go.GetComponent<LifeProbe>());
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void Removing_a_parent_removes_its_children_and_delayed_removal_follows_game_time()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var parent = rt.CreateGameObject("P");
        var child = rt.CreateGameObject("C", parent.Transform);
        var later = rt.CreateGameObject("Later");
        // The one-second delay counts game time: two seconds at time scale 0 use none of it, and
        // one more second at scale 1 completes it.
        rt.Destroy(later, 1f);
        rt.Destroy(parent);
        host.Step();
        Assert.True(child.IsDestroyed);

        rt.Clock.TimeScale = 0f;
        host.RunFor(2f);
        Assert.False(later.IsDestroyed);
        rt.Clock.TimeScale = 1f;
        host.RunFor(1f);
        Assert.True(later.IsDestroyed);
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_names_the_root_and_remaps_references_into_it()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var outside = rt.CreateGameObject("Outside");

        // Objects made with new belong to no runtime, which lets them serve as templates that
        // never wake up.
        var template = new GameObject("Car") { Tag = "Player", Layer = 8 };
        var wheel = new GameObject("Wheel");
        wheel.Transform.SetParent(template.Transform);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
        var wheelPart = wheel.AddComponent<Holder>();
        var holder = template.AddComponent<Holder>();
        holder.Self = template;
        holder.WheelTransform = wheel.Transform;
        holder.WheelPart = wheelPart;
        // One entry points into the copied hierarchy and one outside it, so the copy must remap
        // the first, keep the second, and get an array of its own.
        holder.Wheels = [wheel.Transform, outside.Transform];
        holder.Parts = [wheelPart];
        holder.Outside = outside;
        // Both lists are plain data, which copying carries over by reference. They differ only in
        // that Holder.OnCloned duplicates Owned.
        holder.Shared = new List<int> { 1 };
        holder.Owned = new List<int> { 1 };
        Assert.False(holder.Awoken); // templates run no life cycle

        var copy = rt.Instantiate(template, new Vector3(0, 0, 5), Quaternion.Identity);
        var c = copy.GetComponent<Holder>()!;

        Assert.Equal("Car(Clone)", copy.Name);
        Assert.Equal("Wheel", copy.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(("Player", 8), (copy.Tag, copy.Layer));
        Assert.True(c.Awoken);
        Assert.Same(copy, c.Self);
        Assert.Same(copy.Transform.GetChild(0), c.WheelTransform);
        Assert.Same(c.WheelTransform!.GameObject.GetComponent<Holder>(), c.WheelPart);
        // The wheel's local (1, 0, 0) under a root placed at (0, 0, 5) gives (1, 0, 5).
        Assert.Equal(new Vector3(1, 0, 5), c.WheelTransform.Position);
        Assert.Same(c.WheelTransform, c.Wheels[0]);
        Assert.Same(outside.Transform, c.Wheels[1]);
        Assert.NotSame(holder.Wheels, c.Wheels);
        Assert.Same(c.WheelPart, c.Parts[0]);
        Assert.Same(outside, c.Outside);
        Assert.Same(holder.Shared, c.Shared);
        Assert.NotSame(holder.Owned, c.Owned);
        Assert.Same(template, holder.Self); // the template is untouched

        // A copy of a copy, and the component overload returning the counterpart.
        var second = rt.Instantiate(c, Vector3.Zero, Quaternion.Identity);
        Assert.Equal("Car(Clone)(Clone)", second.GameObject.Name);
        // Self of the first copy pointed at that copy, so it has to be remapped again here and not
        // left on the first copy or the template.
        Assert.Same(second.GameObject, second.Self);
    }

    [Fact]
    public void Find_by_name_tag_and_type_sees_active_objects_only()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var a = rt.CreateGameObject("Finish2");
        a.Tag = "Player";
        // Shares its tag and component type with active objects, so a lookup that failed to skip
        // inactive ones would return it or count it.
        var hidden = rt.CreateGameObject("Hidden");
        hidden.Tag = "Player";
        hidden.AddComponent<Holder>();
        hidden.SetActive(false);
        var panel = rt.CreateGameObject("Panel", rt.CreateGameObject("Canvas").Transform);
        var holder = panel.AddComponent<Holder>();

        Assert.Same(a, rt.Find("Finish2"));
        Assert.Null(rt.Find("Hidden"));
        // A slash in the name walks from parent to child.
        Assert.Same(panel, rt.Find("Canvas/Panel"));
        Assert.Same(a, rt.FindWithTag("Player"));
        Assert.Equal([a], rt.FindGameObjectsWithTag("Player"));
        Assert.Same(holder, rt.FindObjectOfType<Holder>());
        Assert.Single(rt.FindObjectsOfType<Holder>());
        Assert.Equal(2, rt.FindObjectsOfType<Holder>(includeInactive: true).Length);
        Assert.Same(holder, panel.Transform.Parent!.GameObject.GetComponentInChildren<Holder>());
        // The search begins at the object itself, and an interface works as the type to look for.
        Assert.Same(holder, panel.GetComponentInParent<IMarker>());
        Assert.Same(panel.Transform, rt.Find("Canvas")!.Transform.Find("Panel"));
    }

    [Fact]
    public void Loading_a_scene_replaces_everything_but_kept_objects_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var trace = new Trace();
        rt.AddSystem(new TraceSystem(trace));
        // The builders put the context's number or additive flag into the object names, so Find
        // can tell which scene was built and how.
        rt.Scenes.Register(0, new SceneBuilder((r, ctx) => r.CreateGameObject("Menu")), "Menu");
        rt.Scenes.Register(2, new SceneBuilder((r, ctx) => r.CreateGameObject("Race" + ctx.Number)), "Race");
        rt.Scenes.Register("World", new SceneBuilder((r, ctx) => r.CreateGameObject("World" + (ctx.Additive ? "+" : ""))));

        host.LoadScene(0);
        var menu = rt.Find("Menu")!;
        var music = rt.CreateGameObject("Music");
        var musicChild = rt.CreateGameObject("Track", music.Transform);
        rt.DontDestroyOnLoad(musicChild); // keeps the whole hierarchy from its root
        music.AddComponent<LifeProbe>().Trace = trace;
        var probe = menu.AddComponent<LifeProbe>();
        probe.Trace = trace;
        // The routine never finishes by itself, so IsDone can turn true only because its owner was
        // destroyed with the old scene.
        var routine = probe.StartRoutine(Forever());
        host.RunFor(1f);
        Assert.Equal(1f, rt.Clock.TimeSinceLevelLoad, 3);

        trace.Lines.Clear();
        // Loading is only queued here: the old menu is still found until the step ends the frame.
        rt.Scenes.LoadScene(2);
        Assert.Same(menu, rt.Find("Menu"));
        host.Step();
        Assert.True(menu.IsDestroyed);
        Assert.True(routine.IsDone);
        Assert.False(music.IsDestroyed);
        Assert.NotNull(rt.Find("Race2"));
        Assert.Equal((2, "Race"), (rt.Scenes.CurrentScene, rt.Scenes.ActiveSceneName));
        // The level clock restarts with the new scene, although it stood at one second before the
        // load.
        Assert.Equal(0f, rt.Clock.TimeSinceLevelLoad, 3);
        Assert.Contains("Menu.OnDestroy", trace.Lines);
        Assert.DoesNotContain("Music.OnDestroy", trace.Lines);
        Assert.Contains("sys.SceneLoaded 2", trace.Lines);

        rt.Scenes.LoadSceneAdditive("World");
        Assert.False(rt.Scenes.SetActiveScene("World")); // not loaded before the frame ends
        host.Step();
        Assert.True(rt.Scenes.SetActiveScene("World"));
        Assert.Equal("World", rt.Scenes.ActiveSceneName);
        Assert.NotNull(rt.Find("World+"));
        Assert.NotNull(rt.Find("Race2"));

        // Unregistered scenes are refused at the call itself, not at the end of the frame.
        Assert.Throws<ArgumentException>(() => rt.Scenes.LoadScene(9));
        Assert.Throws<ArgumentException>(() => rt.Scenes.LoadSceneAdditive("Nowhere"));

        static System.Collections.IEnumerator Forever()
        {
            while (true)
                yield return null;
        }
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var bad = rt.CreateGameObject("Bad").AddComponent<ActionProbe>();
        bad.OnUpdate = () => throw new InvalidOperationException("kaputt");
        var good = rt.CreateGameObject("Good").AddComponent<ActionProbe>();
        var updates = 0;
        good.OnUpdate = () => updates++;

        // The host throws only after the whole frame has run, so Good was still updated once
        // although Bad, created before it, had failed.
        var error = Assert.Throws<HeadlessFrameException>(() => host.Step());
        Assert.Contains("kaputt", error.Message);
        Assert.IsType<InvalidOperationException>(error.InnerException);
        Assert.Equal(1, updates);

        // With throwing switched off, errors are only logged. The count of 2 covers this step and
        // the one before.
        host.ThrowOnErrors = false;
        host.Step();
        Assert.Equal(2, updates);
        Assert.Equal(2, rt.Log.ErrorCount);
    }

    [Fact]
    public void Misuse_gets_clear_errors()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var template = new GameObject("T");
        var go = rt.CreateGameObject("G");
        var child = rt.CreateGameObject("Child", go.Transform);

        // Destroy takes only objects that live in the runtime, and a Transform cannot be removed
        // apart from its object.
        Assert.Throws<ArgumentException>(() => rt.Destroy(template));
        Assert.Throws<ArgumentException>(() => rt.Destroy(go.Transform));
        // Parenting an object under its own child would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => go.Transform.SetParent(child.Transform));
        // A template cannot be hung under a live object, since it belongs to no runtime. For the
        // same reason its components cannot schedule delayed calls.
        Assert.Throws<InvalidOperationException>(() => template.Transform.SetParent(go.Transform));
        Assert.Throws<InvalidOperationException>(() => template.AddComponent<TimingProbe>().Invoke("Once", 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => go.Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Clock.TimeScale = -1f);
    }
}

/// <summary>
/// Gives the lookup test an interface to search by in place of a component class.
/// </summary>
internal interface IMarker;

/// <summary>
/// Carries one reference of each kind that Instantiate has to treat: to its own object, to a child
/// and its component, inside an array and a list, and to an object outside the hierarchy.
/// </summary>
internal sealed class Holder : Component, IMarker
{
    public GameObject? Self;
    public Transform? WheelTransform;
    public Holder? WheelPart;
    public Transform[] Wheels = [];
    public List<Holder> Parts = new();
    public GameObject? Outside;
    public List<int>? Shared;
    public List<int>? Owned;
    public bool Awoken;

    public override void Awake() => Awoken = true;

    /// <summary>
    /// Called on the copy once its fields are filled, when Owned still refers to the source's list.
    /// Without this duplicate, a change made through one component would show up in the other.
    /// </summary>
    protected internal override void OnCloned(Component source)
    {
        if (Owned is not null)
            Owned = new List<int>(Owned);
    }
}

/// <summary>
/// Runs a test's callback in the middle of a frame, which is how the tests destroy objects or throw
/// during Update. With no callback set it does nothing.
/// </summary>
internal sealed class ActionProbe : Component
{
    public Action? OnUpdate;

    public override void Update() => OnUpdate?.Invoke();
}
