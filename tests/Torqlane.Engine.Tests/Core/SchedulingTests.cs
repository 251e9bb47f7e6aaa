/*
 * Tests the engine's frame scheduler by driving a headless host frame by frame: delayed and
 * repeating calls, routines, fixed steps and posted actions. Each test builds its own host, adds
 * probe components or a tracing system, advances time with Step or RunFor, then compares what the
 * probes recorded with hand-worked times, counts or trace lines. Game time follows the clock's
 * time scale while real time does not, and many of the expected numbers rest on that difference.
 * Calls and routines must be registered before the host is stepped, because they are resumed only
 * as frames run.
 */
using System.Collections;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;

namespace Torqlane.Engine.Tests.Core;

public class SchedulingTests
{
    [Fact]
    public void Ten_seconds_with_a_pause_delay_game_time_calls_and_waits_but_not_real_time_waits()
    {
        using var host = new HeadlessHost();
        var probe = host.Runtime.CreateGameObject("Probe").AddComponent<TimingProbe>();
        probe.Invoke("Once", 1f);
        probe.InvokeRepeating("Tick", 0.5f, 1f);
        probe.StartRoutine(probe.GameWaits());
        probe.StartRoutine(probe.RealWaits());
        probe.StartRoutine(probe.NextFrames());

        // Real 0-3 s running, 3-6 s paused, 6-10 s running: game time ends at 7 s.
        host.RunFor(3f);
        // A scale of 0 freezes game time while frames and real time go on. A game-time moment
        // after 3 s therefore comes 3 s later in real time: the repeat due at game 3.5 fires at
        // real 6.5.
        host.Runtime.Clock.TimeScale = 0f;
        host.RunFor(3f);
        host.Runtime.Clock.TimeScale = 1f;
        host.RunFor(4f);

        Assert.Equal(7.0, host.Runtime.Clock.TimeSecondsExact, 3);
        Assert.Equal(10.0, host.Runtime.Clock.RealTimeExact, 3);

        // Delayed and repeating calls keep their schedule: each fires in the first frame at or after it is due.
        var expected = new Dictionary<string, double[]>
        {
            ["Once"] = [1.0],
            ["Tick"] = [0.5, 1.5, 2.5, 6.5, 7.5, 8.5, 9.5],
        };
        foreach (var (name, times) in expected)
        {
            // Firing times are compared in real seconds, so the pause shows up as the gap between
            // 2.5 and 6.5. The next repeat would be due at game 7.5, which is past the end at 7,
            // so seven firings are expected.
            var fired = probe.Fired[name].Select(f => f.Real).ToArray();
            Assert.True(times.Length == fired.Length, $"{name}: expected [{string.Join(", ", times)}], fired [{string.Join(", ", fired)}]");
            for (var i = 0; i < times.Length; i++)
                Assert.InRange(fired[i], times[i] - 1e-6, times[i] + 1f / 60f + 1e-6);
        }

        // A wait counts from when the routine resumed: 2 s of game time (at real 2, 7, 9) or of real time
        // (at real 2, 4, 6, 8), each up to a frame late.
        AssertIntervals(probe.Fired["GameWait"].Select(f => f.Game), 3);
        AssertIntervals(probe.Fired["RealWait"].Select(f => f.Real), 4);
        Assert.InRange(probe.Fired["GameWait"][1].Real, 7.0, 7.1);
        Assert.InRange(probe.Fired["RealWait"][2].Real, 6.0, 6.1);

        static void AssertIntervals(IEnumerable<double> times, int count)
        {
            var list = times.ToList();
            Assert.Equal(count, list.Count);
            var previous = 0.0;
            foreach (var t in list)
            {
                // Each interval is measured from the previous firing and not from a fixed grid, so
                // lateness of up to one 1/60 s frame may add up from wait to wait without failing
                // the check.
                Assert.InRange(t - previous, 2.0 - 1e-6, 2.0 + 1f / 60f + 1e-6);
                previous = t;
            }
        }

        // No game-time call falls inside the pause; "next frame" routines keep running through it.
        Assert.DoesNotContain(probe.Fired["Tick"].Concat(probe.Fired["GameWait"]), f => f.Real is > 3.02 and < 6.0);
        // Ten real seconds at 60 frames a second make 600 resumes, paused frames included.
        Assert.Equal(600, probe.Fired["NextFrame"].Count);
    }

    [Fact]
    public void Long_frames_make_up_missed_repeats_and_fixed_steps_are_capped()
    {
        using var host = new HeadlessHost();
        var probe = host.Runtime.CreateGameObject("Probe").AddComponent<TimingProbe>();
        var counter = probe.GameObject.AddComponent<FixedCounter>();
        probe.InvokeRepeating("Tick", 0f, 0.05f);

        host.Step(0.2f);
        Assert.Equal(5, probe.Fired["Tick"].Count); // 0, 0.05, 0.10, 0.15, 0.20
        // 0.2 s of game time divided by the 0.02 s fixed step gives 10 steps, all run inside the
        // one frame.
        Assert.Equal(10, counter.Steps);

        host.Step(5f); // a hitch: simulated as the longest frame, not queued up
        // The 5 s frame adds only 10 fixed steps, the same as a 0.2 s frame. Game time therefore
        // reaches 0.2 + 0.2 = 0.4 s, while real time counts the hitch in full: 0.2 + 5 = 5.2 s.
        Assert.Equal(20, counter.Steps);
        Assert.Equal(0.4, host.Runtime.Clock.TimeSecondsExact, 5);
        Assert.Equal(5.2, host.Runtime.Clock.RealTimeExact, 5);
    }

    /// <summary>
    /// Expected steps are frames × frame time × scale / 0.02. With 0.05 s frames each frame holds
    /// 2.5 steps, so the half left over must carry into the next frame to reach 20 × 2.5 = 50.
    /// Scale 0 gives no steps, and scale 0.5 gives 50 × 0.02 × 0.5 / 0.02 = 25.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 50, 50)]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(0.05f, 1f, 20, 50)]
    [InlineData(0.02f, 2f, 50, 100)]
    [InlineData(0.02f, 0f, 50, 0)]
    [InlineData(0.02f, 0.5f, 50, 25)]
    public void Fixed_steps_follow_game_time_at_0_02_seconds(float frameDt, float scale, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost();
        host.Runtime.Clock.TimeScale = scale;
        var counter = host.Runtime.CreateGameObject("C").AddComponent<FixedCounter>();
        for (var i = 0; i < frames; i++)
            host.Step(frameDt);
        Assert.Equal(expectedSteps, counter.Steps);
        // The time scale changes how many steps run, not how long each one is: a step reports 0.02
        // s even at scale 2. At scale 0 the list is empty and this check passes with nothing to
        // compare.
        Assert.All(counter.DeltaTimes, dt => Assert.Equal(0.02f, dt));
    }

    [Fact]
    public void Switching_an_object_off_or_removing_it_ends_its_calls_and_routines_but_disabling_the_component_does_not()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var parent = rt.CreateGameObject("Parent");
        var child = rt.CreateGameObject("Child", parent.Transform);
        var offProbe = child.AddComponent<TimingProbe>();
        var disabledProbe = rt.CreateGameObject("Disabled").AddComponent<TimingProbe>();
        var removedProbe = rt.CreateGameObject("Removed").AddComponent<TimingProbe>();
        var all = new[] { offProbe, disabledProbe, removedProbe };
        // ToArray starts the routines here. Select is lazy, so without it they would start only
        // when first read, after the objects had been switched off. The indexes 0, 1 and 2 follow
        // the order of the probes in the array above.
        var routines = all.Select(p => p.StartRoutine(p.NextFrames())).ToArray();
        foreach (var p in all)
            p.InvokeRepeating("Tick", 0.25f, 0.25f);

        parent.SetActive(false);           // through the parent
        disabledProbe.Enabled = false;     // only the component
        rt.Destroy(removedProbe.GameObject);
        host.RunFor(1.1f);

        Assert.True(routines[0].IsDone && routines[0].WasStopped);
        Assert.False(offProbe.IsInvoking());
        Assert.False(offProbe.Fired.ContainsKey("Tick"));

        Assert.False(routines[1].IsDone);
        Assert.True(disabledProbe.IsInvoking("Tick"));
        // With a first delay and a rate of 0.25 s, 1.1 s holds the calls at 0.25, 0.5, 0.75 and
        // 1.0, so a disabled component misses none of them.
        Assert.Equal(4, disabledProbe.Fired["Tick"].Count);

        Assert.True(routines[2].IsDone);
        Assert.False(removedProbe.Fired.ContainsKey("Tick"));

        // Refused while switched off, and nothing restarts by itself when switched on again.
        offProbe.Invoke("Once", 0f);
        // A refused start still returns a routine, one that is already done, so callers can read
        // its state without a null check.
        Assert.True(offProbe.StartRoutine(offProbe.NextFrames()).IsDone);
        parent.SetActive(true);
        host.RunFor(0.5f);
        Assert.False(offProbe.Fired.ContainsKey("Once"));
        Assert.False(offProbe.Fired.ContainsKey("NextFrame"));
        Assert.Contains(rt.Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("switched off"));
    }

    [Fact]
    public void Invoke_by_name_finds_private_methods_and_rejects_unknown_names_and_bad_rates()
    {
        using var host = new HeadlessHost();
        var probe = host.Runtime.CreateGameObject("P").AddComponent<TimingProbe>();
        probe.Invoke("Once", 0f);
        // A delay of 0 does not run the method inside Invoke. The call stays pending until the
        // next frame, and once it has fired it no longer counts as pending.
        Assert.True(probe.IsInvoking("Once"));
        Assert.False(probe.IsInvoking("Tick"));
        host.Step();
        Assert.Single(probe.Fired["Once"]);
        Assert.False(probe.IsInvoking());

        // Both errors are raised by the scheduling call itself, so a mistyped name or a zero rate
        // shows up at the caller and not frames later.
        Assert.Throws<MissingMethodException>(() => probe.Invoke("NoSuchMethod", 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => probe.InvokeRepeating("Tick", 0f, 0f));

        probe.InvokeRepeating("Tick", 1f, 1f);
        probe.Invoke("Once", 1f);
        probe.CancelInvoke("Tick");
        Assert.True(probe.IsInvoking("Once"));
        probe.CancelInvoke();
        Assert.False(probe.IsInvoking());
    }

    [Fact]
    public void Routine_waits_resume_at_their_points_of_the_frame()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        host.Runtime.AddSystem(new TraceSystem(trace));
        var go = host.Runtime.CreateGameObject("R");
        var runner = go.AddComponent<RoutineRunner>();
        runner.Trace = trace;
        var flag = false;

        IEnumerator Child()
        {
            trace.Add("child begins");
            yield return null;
            trace.Add("child ends");
        }

        IEnumerator Body()
        {
            trace.Add("started");
            yield return new WaitForEndOfFrame();
            trace.Add("end of frame");
            yield return null;
            trace.Add("next frame");
            yield return Child();
            trace.Add("after child");
            yield return new WaitUntil(() => flag);
            trace.Add("until");
        }

        var routine = runner.StartRoutine(Body());
        // StartRoutine runs the body up to its first yield before it returns, so this line is
        // traced before any frame has been stepped.
        Assert.Equal(["started"], trace.Lines);
        host.Step(0.02f);
        host.Step(0.02f);
        // The flag is already true when the routine reaches WaitUntil in the third frame, yet
        // "until" is traced in the fourth: a condition that already holds still costs one frame.
        flag = true;
        host.Step(0.02f);
        host.Step(0.02f);

        Assert.True(routine.IsDone);
        Assert.False(routine.WasStopped);
        // Each 0.02 s frame holds exactly one fixed step, which keeps the four groups alike. Plain
        // waits resume after Update and before the fixed step, and end-of-frame waits after the
        // late stage. A child routine begins in the frame that yields it, and its parent goes on
        // in the same frame in which the child ends.
        Assert.Equal(
            [
                "started",
                "sys.FrameStart", "R.Update", "sys.FixedStep", "sys.LateFrame", "end of frame",
                "sys.FrameStart", "R.Update", "next frame", "child begins", "sys.FixedStep", "sys.LateFrame",
                "sys.FrameStart", "R.Update", "child ends", "after child", "sys.FixedStep", "sys.LateFrame",
                "sys.FrameStart", "R.Update", "until", "sys.FixedStep", "sys.LateFrame",
            ],
            trace.Lines);
    }

    [Fact]
    public void Stopping_a_routine_releases_routines_waiting_on_it_and_exceptions_end_only_the_thrower()
    {
        // With ThrowOnErrors off, the routine's exception does not break out of Step, so the test
        // can look for it in the runtime log and check the other routines.
        using var host = new HeadlessHost { ThrowOnErrors = false };
        var runner = host.Runtime.CreateGameObject("R").AddComponent<RoutineRunner>();
        var log = new List<string>();

        IEnumerator Forever()
        {
            while (true)
                yield return null;
        }

        IEnumerator Waiter(Routine other)
        {
            yield return other;
            log.Add("released");
        }

        IEnumerator Thrower()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        var forever = runner.StartRoutine(Forever());
        var waiter = runner.StartRoutine(Waiter(forever));
        var thrower = runner.StartRoutine(Thrower());
        host.Step();
        host.Step();
        Assert.True(thrower.IsDone);
        Assert.False(waiter.IsDone);
        Assert.True(host.Runtime.Log.Contains("boom"));

        runner.StopRoutine(forever);
        // No frame is stepped between StopRoutine and this check: the waiting routine is resumed
        // inside the stop call itself.
        Assert.Equal(["released"], log);
        Assert.True(waiter.IsDone);

        var again = runner.StartRoutine(Forever());
        runner.StopAllRoutines();
        Assert.True(again.IsDone);
    }

    [Fact]
    public async Task Posted_actions_run_in_order_on_the_main_thread_at_the_next_frame_start()
    {
        using var host = new HeadlessHost();
        var trace = new Trace();
        host.Runtime.AddSystem(new TraceSystem(trace));
        var threads = new List<int>();
        await Task.Run(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                var n = i;
                host.Runtime.MainThread.Post(() =>
                {
                    trace.Add($"posted {n}");
                    threads.Add(Environment.CurrentManagedThreadId);
                    if (n == 2)
                        host.Runtime.MainThread.Post(() => trace.Add("posted later"));
                });
            }
        });
        Assert.Empty(trace.Lines);
        // Read after the await, because the test may continue on another thread than it began on.
        // The thread that matters is the one that calls Step.
        var mainThread = Environment.CurrentManagedThreadId;
        host.Step();
        Assert.Equal(["posted 0", "posted 1", "posted 2", "sys.FrameStart"], trace.Lines.Take(4));
        // An action posted while the queue is being run waits for the next frame, so an action
        // that keeps posting itself cannot hold a frame up forever.
        Assert.DoesNotContain("posted later", trace.Lines);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        host.Step();
        Assert.Contains("posted later", trace.Lines);
    }
}

/// <summary>
/// Counts fixed steps and keeps the delta time seen in each. The values are read inside the
/// callback because Time describes the step that is running at that moment.
/// </summary>
internal sealed class FixedCounter : Component
{
    public int Steps;
    public readonly List<float> DeltaTimes = new();

    public override void FixedUpdate()
    {
        Steps++;
        Assert.True(Time.InFixedStep);
        DeltaTimes.Add(Time.DeltaTime);
    }
}

internal sealed class RoutineRunner : Component
{
    /// <summary>
    /// May stay null: tests that use this component only to own routines set no trace, and Update
    /// then does nothing.
    /// </summary>
    public Trace? Trace;

    public override void Update() => Trace?.Add($"{GameObject.Name}.Update");
}
