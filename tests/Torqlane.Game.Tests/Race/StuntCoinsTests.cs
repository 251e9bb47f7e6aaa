/*
 * Tests how drifts and jumps are turned into coins, using hand-set inputs in place of a simulated
 * car. StuntRig wires StuntCoins to a bare transform, a weightless body and an in-memory store
 * that starts with 100 coins. A test then sets a velocity or calls Jump, steps frames, and reads
 * the coin count and the text shown. Each test makes its own rig and disposes it.
 */
using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Game.Race;
using Torqlane.Game.Vehicle;

namespace Torqlane.Game.Tests.Race;

public sealed class StuntRig : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public MemorySettingsStore Store { get; } = new();
    public StuntCoins Coins { get; }
    public Controls Controls { get; } = new GameObject("ControlsTemplate").AddComponent<Controls>(); // fields only
    public Transform Car { get; }
    public Rigidbody Body { get; }
    public GameObject Display { get; }

    public StuntRig(int startCoins = 100)
    {
        // The store is registered and the coin count seeded before StuntCoins is created, so both
        // are in place from its first frame.
        Host.Runtime.Services.Set<ISettingsStore>(Store);
        Store.SetInt("Coins", startCoins);
        var rt = Host.Runtime;
        Car = rt.CreateGameObject("Car").Transform;
        Body = rt.CreateGameObject("Body").AddComponent<Rigidbody>();
        // Without gravity, falling adds nothing to the velocity a test sets, so the drift speed
        // stays the given number.
        Body.UseGravity = false;
        Display = rt.CreateGameObject("StuntText");
        Coins = rt.CreateGameObject("StuntCoins").AddComponent<StuntCoins>();
        Coins.controls = Controls;
        Coins.mainTrans = Car;
        Coins.mainRigid = Body;
        Coins.driftThreshold = 3f;
        Coins.driftPointMult = 0.5f;
        Coins.flipPointMult = 10f;
        Coins.textDisplay = Display;
        Coins.infoText = rt.CreateGameObject("Info", Display.Transform).AddComponent<TextMesh>();
        Coins.coinText = rt.CreateGameObject("Number", Display.Transform).AddComponent<TextMesh>();
        Host.Step();
    }

    /// <summary>In the air, turns the car about its X axis through the given angles (degrees from take-off), one per frame.</summary>
    public void Jump(bool upsideDownAtEnd, params float[] angles)
    {
        Controls.jumping = true;
        foreach (var a in angles)
        {
            Car.Rotation = MathX.AngleAxis(a, Vector3.UnitX);
            Host.Step();
        }
        // The roof flag is up for one frame while the car still counts as jumping; the next frame
        // has both flags down, which is the landing.
        Controls.upsideDown = upsideDownAtEnd;
        Host.Step();
        Controls.jumping = false;
        Controls.upsideDown = false;
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

public class StuntCoinsTests
{
    /// <summary>
    /// Gives the angles from 0 up to and including the limit: Turn(180f) is 0, 10 and so on to 180,
    /// 19 frames of rotation.
    /// </summary>
    private static float[] Turn(float to, float step = 10f)
    {
        var list = new List<float>();
        for (var a = 0f; a <= to; a += step)
            list.Add(a);
        return [.. list];
    }

    [Fact]
    public void A_drift_shows_its_points_while_it_lasts_and_banks_the_rounded_total_when_it_ends()
    {
        using var r = new StuntRig();
        r.Body.Velocity = new Vector3(0f, 5f, 0f); // sideways
        r.Host.RunFor(2f, 0.02f);
        Assert.True(r.Display.ActiveSelf);
        Assert.Equal("Drift!", r.Coins.infoText!.Text);
        // A speed of 5 for 2 s at the multiplier 0.5 comes to 5; the pattern also takes 4.x, as
        // the running sum may stop just short.
        Assert.Matches(@"^[45]\.\d\d?$|^5$", r.Coins.coinText!.Text);
        Assert.Equal(100, r.Store.GetInt("Coins")); // not banked while drifting

        r.Body.Velocity = Vector3.Zero;
        r.Host.Step(0.02f);
        Assert.Equal(5f, r.Coins.totalEarned);
        Assert.Equal(105, r.Store.GetInt("Coins"));
        Assert.Equal("5", r.Coins.coinText.Text);
        // The text is gone within 1.1 s of the drift's end, and the coins must not be paid a
        // second time meanwhile.
        r.Host.RunFor(1.1f, 0.02f);
        Assert.False(r.Display.ActiveSelf);
        Assert.Equal(105, r.Store.GetInt("Coins"));
    }

    [Theory]
    [InlineData(3f, false)] // exactly the threshold is not a drift
    [InlineData(3.5f, true)]
    [InlineData(-3.5f, true)]
    public void Drifting_needs_a_sideways_speed_beyond_the_threshold(float sideways, bool drifts)
    {
        using var r = new StuntRig();
        r.Body.Velocity = new Vector3(0f, sideways, 0f);
        r.Host.RunFor(0.5f, 0.02f);
        Assert.Equal(drifts, r.Coins.currentDrift > 0f);
    }

    [Fact]
    public void No_drift_points_while_the_car_is_in_the_air()
    {
        using var r = new StuntRig();
        r.Controls.jumping = true;
        // Speed 8 is well past the threshold of 3, so the jumping flag is what has to hold the
        // points at zero.
        r.Body.Velocity = new Vector3(0f, 8f, 0f);
        r.Host.RunFor(0.5f, 0.02f);
        Assert.Equal(0f, r.Coins.currentDrift);
    }

    /// <summary>
    /// Two flips pay 2 x 10 = 20 with the rig's flipPointMult: the angle passes 170 and comes back
    /// under 100 twice. Each other row breaks one condition.
    /// </summary>
    public static TheoryData<float[], bool, int> Jumps => new()
    {
        { [.. Turn(180f), .. Turn(180f).Reverse(), .. Turn(180f), .. Turn(180f).Reverse()], false, 20 }, // two flips
        { [.. Turn(180f), .. Turn(180f).Reverse()], true, 0 }, // landed on the roof
        { [.. Turn(170f), 175f, 150f, 120f], false, 0 }, // never back under 100 degrees
        { Turn(160f), false, 0 }, // not far enough
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void Stunts_pay_for_turns_past_170_degrees_and_back_landed_on_the_wheels(float[] angles, bool roof, int earned)
    {
        using var r = new StuntRig();
        r.Jump(roof, angles);
        Assert.Equal(100 + earned, r.Store.GetInt("Coins"));
        if (earned > 0)
            Assert.Equal("Stunt!", r.Coins.infoText!.Text);
    }
}
