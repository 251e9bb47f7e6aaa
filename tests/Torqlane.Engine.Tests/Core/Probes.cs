using System.Collections;
using Torqlane.Engine.Core;

namespace Torqlane.Engine.Tests.Core;

/// <summary>Shared trace the probes write to, so a test can assert the order of calls.</summary>
internal sealed class Trace
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);
}

/// <summary>Logs every life-cycle call with its object name.</summary>
internal class LifeProbe : Component
{
    public Trace? Trace;

    // Falls back to a trace in the runtime's services, so that Awake on AddComponent is seen too.
    private void Note(string what) => (Trace ?? (Runtime is { } r && r.Services.TryGet<Trace>(out var t) ? t : null))?.Add($"{GameObject.Name}.{what}");

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update() => Note("Update");
    public override void FixedUpdate() => Note("FixedUpdate");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}

internal sealed class TraceSystem(Trace trace) : IEngineSystem
{
    public void OnFrameStart() => trace.Add("sys.FrameStart");
    public void OnFixedStep(float dt) => trace.Add("sys.FixedStep");
    public void OnLateFrame() => trace.Add("sys.LateFrame");
    public void OnObjectDestroyed(GameObject gameObject) => trace.Add($"sys.Destroyed {gameObject.Name}");
    public void OnComponentRemoved(Component component) => trace.Add($"sys.Removed {component.GetType().Name}");
    public void OnSceneLoaded(int number) => trace.Add($"sys.SceneLoaded {number}");
}

/// <summary>Records when its delayed calls and routines fire, in real and game time.</summary>
internal sealed class TimingProbe : Component
{
    public readonly Dictionary<string, List<(double Real, double Game)>> Fired = new();

    private void Mark(string what)
    {
        if (!Fired.TryGetValue(what, out var list))
            Fired[what] = list = new();
        list.Add((Time.RealTimeExact, Time.TimeSecondsExact));
    }

    private void Once() => Mark("Once");

    private void Tick() => Mark("Tick");

    public IEnumerator GameWaits()
    {
        while (true)
        {
            yield return new WaitForSeconds(2f);
            Mark("GameWait");
        }
    }

    public IEnumerator RealWaits()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(2f);
            Mark("RealWait");
        }
    }

    public IEnumerator NextFrames()
    {
        while (true)
        {
            yield return null;
            Mark("NextFrame");
        }
    }
}
