using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;

namespace Torqlane.Engine.Tests.Core;

public class ProbeTests
{
    // A profiler charges the time since the last probe call to what the call names, so each call has to come
    // right after what it names has run, naming the hook that ran.
    [Fact]
    public void The_probe_follows_each_component_and_system_call_with_what_ran()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        host.Runtime.AddSystem(new TraceSystem(trace));
        host.Runtime.CreateGameObject("Car").AddComponent<LifeProbe>().Trace = trace;
        trace.Lines.Clear();
        host.Runtime.Probe = (who, hook) => trace.Add(who switch
        {
            Component c => $"probe {c.GameObject.Name}.{hook}",
            TraceSystem => $"probe sys.{hook}",
            IEngineSystem s => $"probe {s.GetType().Name}.{hook}",
            _ => $"probe {who}",
        });

        host.RunFor(0.05f);

        var lines = trace.Lines;
        Assert.Contains("Car.FixedUpdate", lines);
        Assert.Contains("sys.FixedStep", lines);
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].StartsWith("probe ", StringComparison.Ordinal))
                continue;
            // Start calls are one stage: the probe follows the last of them.
            var expected = lines[i] == "Car.Start" ? "probe starts" : $"probe {lines[i]}";
            Assert.True(i + 1 < lines.Count && lines[i + 1] == expected, $"\"{lines[i]}\" is followed by \"{(i + 1 < lines.Count ? lines[i + 1] : "nothing")}\"");
        }
        Assert.Contains("probe frame-gap", lines);
    }
}
