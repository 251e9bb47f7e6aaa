/*
 * Checks that the car's dust, skid marks, squeal, servo buzz and motor whine answer to the
 * driving, and that having them does not alter a lap. The lap test uses an autopilot on an
 * official track, two tests drive a fixture car through the input handler, and the servo test
 * wires up just the components it needs. Results are read as mark and particle counts, source
 * volumes, one-shot counts and, for the motor, a frequency estimated from mixed samples.
 */
using System.Numerics;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Audio;
using Torqlane.Game.Vehicle;
using Xunit.Abstractions;

namespace Torqlane.Game.Tests.Vehicle;

// The car's looks and sounds on the headless host: they follow the driving and never change it.
public class CarEffectsTests(ITestOutputHelper output)
{
    private const float Frame = 1f / 30f;

    [Fact]
    public void A_lap_takes_the_same_time_with_and_without_the_effects()
    {
        // Each call builds a new fixture with the same track, autopilot and frame length, so the
        // effects switch is the only difference between the two laps. The result is the race
        // timer's own lap time.
        float Lap(bool effects)
        {
            using var f = CarFixture.Official("Sky Bridge", tuning: new CarTuning { Effects = effects });
            // Without this check a switch that did nothing would compare two identical runs and
            // pass.
            Assert.Equal(effects, f.Scene.Car.Effects is not null);
            f.Settle();
            f.Pilot();
            var timer = f.Scene.RaceLoop.Timer;
            Assert.True(f.Host.RunUntil(() => timer.laps >= 1, 60f, Frame), "one lap within 60 s");
            if (effects)
                Assert.True(f.Scene.Car.Effects!.Dust.ParticleCount > 0, "the rear wheels raised dust");
            return timer.lastLapTime;
        }
        var with = Lap(effects: true);
        var without = Lap(effects: false);
        output.WriteLine($"lap with effects {with:F3} s, without {without:F3} s");
        // Four decimals is a strict match: a small push from an effect would add up over a lap and
        // show here.
        Assert.Equal(without, with, 4);
    }

    [Fact]
    public void Skid_marks_and_the_squeal_come_on_a_drift_and_not_on_a_straight()
    {
        using var f = new CarFixture();
        f.Settle();
        var fx = f.Scene.Car.Effects!;
        f.Scene.Input.SetAxis1(1);
        var maxSide = 0f;
        var probe = fx.Tracks[2];
        for (var t = 0f; t < 2.5f; t += Frame)
        {
            f.Host.Step(Frame);
            // The car's velocity is turned into the frame of one track, whose local y is the
            // sideways direction. The peak is only printed, to help judge a failure.
            maxSide = Math.Max(maxSide, MathF.Abs(probe.Transform.InverseTransformDirection(f.Scene.Car.Main.Velocity).Y));
        }
        output.WriteLine($"straight: speed {f.Speed:F1}, sideways up to {maxSide:F2}, marks {fx.Marks.MarkCount}, dust {fx.Dust.ParticleCount}");
        Assert.True(f.Speed > 10f);
        Assert.Equal(0, fx.Marks.MarkCount);
        Assert.True(fx.Dust.ParticleCount > 0, "rolling wheels raise dust");
        var squeal = fx.Skid!.skidSource!;
        // This is the volume at the end of the straight, not a peak over it.
        Assert.True(squeal.Volume < 0.01f, $"the tyres squeal on a straight ({squeal.Volume:F3})");

        // The throttle stays on while full steering is added, so the car drifts under power.
        f.Scene.Input.SetAxis2(1);
        maxSide = 0f;
        var loudest = 0f;
        for (var t = 0f; t < 1.5f; t += Frame)
        {
            f.Host.Step(Frame);
            maxSide = Math.Max(maxSide, MathF.Abs(probe.Transform.InverseTransformDirection(f.Scene.Car.Main.Velocity).Y));
            loudest = Math.Max(loudest, squeal.Volume);
        }
        output.WriteLine($"drift: sideways up to {maxSide:F2}, marks {fx.Marks.MarkCount}, squeal up to {loudest:F3}");
        Assert.True(fx.Marks.MarkCount > 10, $"a drift leaves marks ({fx.Marks.MarkCount})");
        Assert.True(loudest > 0.1f, $"the tyres squeal only {loudest:F3} on a drift");
    }

    // Steering from the centre to full lock buzzes the servo once, coming back off full lock once more; small
    // movements stay silent. Each row: the steering values frame by frame, then the expected buzzes in and out.
    [Theory]
    [InlineData(new[] { 0f, 0.5f, 1f, 1f, 0.4f, 0f }, 1, 1)]
    [InlineData(new[] { 0f, 0.02f, 0.01f, 0.025f, 0f }, 0, 0)]
    [InlineData(new[] { 0f, -1f, -0.99f, -1f, 0f }, 1, 1)]
    [InlineData(new[] { 0.5f, 0.6f, 0.5f }, 1, 0)]
    public void The_servo_buzzes_as_the_wheels_leave_the_centre_and_come_off_full_lock(float[] steering, int expectIn, int expectOut)
    {
        var host = new Engine.Hosting.HeadlessHost();
        var car = host.Runtime.CreateGameObject("Car");
        var controls = car.AddComponent<Controls>();
        // The disabled component cannot overwrite axis2, so the sound sees exactly the values the
        // loop writes.
        controls.Enabled = false; // only its steering value is read
        var sound = car.AddComponent<SteeringSound>();
        sound.rcControls = controls;
        sound.steeringSource = car.AddComponent<AudioSource>();
        sound.steeringOn = AudioSynth.Click("in");
        sound.steeringOff = AudioSynth.Click("out");
        // In the third row the dip from -1 to -0.99 is too small to count as coming off full lock,
        // so only the final return to 0 buzzes out. In the fourth the first frame at 0.5 already
        // counts as leaving the centre, and full lock is never reached, so nothing buzzes out.
        foreach (var a in steering)
        {
            controls.axis2 = a;
            host.Step(Frame);
        }
        Assert.Equal((expectIn, expectOut), (sound.steeringSource.CountOneShots(sound.steeringOn), sound.steeringSource.CountOneShots(sound.steeringOff)));
    }

    // The motor's whine measured from the mixer's output as the car speeds up on full throttle, beside the rolling
    // drivetrain's pitch (which follows the wheels: they spin up to their limit at once).
    [Fact]
    public void The_motor_whine_rises_with_the_car_speed()
    {
        using var f = new CarFixture();
        // No sound device is used; the test calls Mix itself to obtain samples.
        var audio = AudioSystem.Install(f.Host.Runtime, useDevice: false);
        f.Settle();
        var motor = f.Scene.Car.Effects!.Motor;
        f.Scene.Input.SetAxis1(1);
        var buffer = new float[6000];
        // Muting all other active sources leaves one voice in the mix, and clearing the buffer
        // removes the previous row's samples. Afterwards every active source is unmuted, whatever
        // its state was before. The estimate searches 100 to 1000 Hz, so the whine has to stay
        // within that range.
        float Measure(AudioSource only)
        {
            foreach (var source in audio.ActiveSources)
                source.Mute = source != only;
            Array.Clear(buffer);
            audio.Mix(buffer);
            foreach (var source in audio.ActiveSources)
                source.Mute = false;
            return SynthVoices.EstimateFrequency(buffer, AudioSystem.SampleRate, 100f, 1000f);
        }
        var rows = new List<(float Speed, float Pitch, float Hz, float RollingPitch)>();
        for (var i = 0; i < 10; i++)
        {
            // The first row comes after 0.1 s, near standstill, and nine steps of 0.3 s follow, so
            // the last is at 2.8 s. The car must still be gaining speed by then, since each row
            // has to be higher than the one before.
            f.Host.RunFor(i == 0 ? 0.1f : 0.3f, Frame);
            rows.Add((f.Speed, motor.source1!.Pitch, Measure(motor.source1), motor.source2!.Pitch));
        }
        output.WriteLine("speed u/s | motor pitch | motor Hz | rolling pitch");
        foreach (var r in rows)
            output.WriteLine($"{r.Speed,9:F1} | {r.Pitch,11:F2} | {r.Hz,8:F0} | {r.RollingPitch,13:F2}");
        var tuning = new CarEffectsTuning();
        for (var i = 1; i < rows.Count; i++)
            Assert.True(rows[i].Hz > rows[i - 1].Hz, $"the motor rises as the car speeds up (row {i})");
        Assert.True(rows[^1].Hz > rows[0].Hz * 1.5f, "the motor rises clearly from a standstill to top speed");
        // Ties the heard frequency to the pitch set on the source: pitch times the base frequency,
        // within 4 percent of the measured value, which is 20 Hz at 500 Hz.
        foreach (var r in rows)
            Assert.Equal(r.Pitch * tuning.MotorWhineHz, r.Hz, r.Hz * 0.04f);
    }
}
