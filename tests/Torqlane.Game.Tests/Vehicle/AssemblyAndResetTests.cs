/*
 * Checks how a car is assembled from stored settings, how a reset puts it back on the track, and
 * how the cameras choose and follow. Tests that vary the settings write them in a setup callback
 * passed to CarFixture and then read the finished car. The others drive through the input handler
 * or call the component under test directly. Where a raw value cannot be read from the car, a
 * second fixture supplies a reference.
 */
using System.Numerics;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Rendering;
using Torqlane.Game.Cameras;
using Torqlane.Game.Profile;

namespace Torqlane.Game.Tests.Vehicle;

public class AssemblyAndResetTests
{
    /// <summary>
    /// Only a stored 1 turns micro mode on; 0, 2 and a missing key all leave the car at full size.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(null, false)]
    public void MicroModeHalvesTheDriftBodySpeedsUpTheWheelsAndTakesASixthOfTheOffset(int? micro, bool shrunk)
    {
        using var f = new CarFixture(setup: s =>
        {
            // For null nothing is written, so that row tests the behaviour without a stored key.
            if (micro is { } m)
                s.SetInt(VehicleKeys.Of(0, VehicleKeys.Micro), m);
        });
        var controls = f.Scene.Car.Controls;
        Assert.Equal(shrunk ? new Vector3(0.5f) : Vector3.One, f.Scene.Car.Drift.Transform.LocalScale);
        foreach (var wheel in controls.wheels)
            Assert.Equal(controls.speeds[0] * (shrunk ? 1.9f : 1f), wheel.MaxAngularVelocity, 3);

        // The offset added to the centre of the colliders: compare with a fresh car's computed centre.
        using var reference = new CarFixture();
        // The reference car has no micro setting and carries its whole offset, so subtracting that
        // offset leaves the centre given by the colliders alone. This car's offset is then added,
        // a sixth of it when shrunk.
        var expected = reference.Scene.Car.Main.CenterOfMass - reference.Scene.Car.Controls.lowerCenterOfMass
            + controls.lowerCenterOfMass / (shrunk ? 6f : 1f);
        Assert.True(Vector3.Distance(expected, f.Scene.Car.Main.CenterOfMass) < 1e-3f, $"{f.Scene.Car.Main.CenterOfMass} vs {expected}");
    }

    /// <summary>
    /// The number in front of a key is the car it belongs to, so current car 2 reads the keys
    /// starting with 2. Body 9 is in range and used as it is, rim 999 becomes the last rim, spoiler
    /// -4 the first, and chassis 7 becomes 3, the last of four car types.
    /// </summary>
    [Fact]
    public void PartsComeFromTheCurrentVehicleAndOutOfRangeIndicesAreClamped()
    {
        using var f = new CarFixture(setup: s =>
        {
            s.SetInt(VehicleKeys.CurrentCar, 2);
            s.SetInt("2bodyType", 9);
            s.SetInt("2rimType", 999);
            s.SetInt("2spoilerType", -4);
            s.SetInt("2chassisType", 7);
            s.SetInt("GraphicsSetting", 2);
        });
        var c = f.Scene.Car.Controls;
        var parts = c.carParts!;
        // With at least 22 bodies, index 9 is not clamped, so the body checks really test the
        // requested part.
        Assert.True(parts.bodies.Count >= 22 && parts.rims.Count >= 17 && parts.spoilers.Count >= 11);
        Assert.Same(parts.bodies[9], c.bodyFilter!.SharedMesh);
        Assert.Same(parts.bodies[9], c.bodyCollider!.SharedMesh);
        Assert.All(c.rimFilters, r => Assert.Same(parts.rims[^1], r.SharedMesh));
        Assert.Same(parts.spoilers[0], c.spoilerFilter!.SharedMesh);
        Assert.Equal(3, c.currentChassis);
        Assert.Equal([false, false, false, true], c.carTypes.Select(t => t.ActiveSelf));
        Assert.False(f.Scene.Car.Shadow.ActiveSelf);
        // Nothing is asserted after this run; it only exercises the car with its clamped parts.
        f.Host.RunFor(0.5f);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void LowGraphicsShowsTheBlobShadow(int graphics, bool shown)
    {
        using var f = new CarFixture(setup: s => s.SetInt("GraphicsSetting", graphics));
        Assert.Equal(shown, f.Scene.Car.Shadow.ActiveSelf);
    }

    [Fact]
    public void CarsInTwoRuntimesShareNoMaterial()
    {
        using var a = new CarFixture();
        using var b = new CarFixture();
        // Inactive objects are included so that chassis variants which are switched off are
        // compared too.
        var materialsA = a.Scene.Car.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.SharedMaterial).ToHashSet();
        var materialsB = b.Scene.Car.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.SharedMaterial).ToHashSet();

        // Painting one car can then never repaint the other.
        Assert.Contains(materialsA, m => m?.Name == "BodyPaint");
        // The check for BodyPaint above keeps this from passing on an empty set. A renderer
        // without a material in both cars would put null in both sets and fail here.
        Assert.Empty(materialsA.Intersect(materialsB));
    }

    [Fact]
    public void TractionModeOutsideTheTableChangesNothing()
    {
        using var f = new CarFixture();
        var c = f.Scene.Car.Controls;
        // Mode 2 is applied first so there is a known state to keep; 3 and -1 then try an index
        // beyond each end of the table.
        c.SetTractionMode(2);
        var before = (c.counterActRotate, c.cARSpeedMult, c.steerHelp, c.driftAmount, c.driftSens, c.highTractionMode);
        c.SetTractionMode(3);
        c.SetTractionMode(-1);
        Assert.Equal(before, (c.counterActRotate, c.cARSpeedMult, c.steerHelp, c.driftAmount, c.driftSens, c.highTractionMode));
        // Pins four of mode 2's own values, so "unchanged" also means that mode 2 is still in
        // force.
        Assert.Equal((-690f, 0.019f, 180f, 3f), (c.counterActRotate, c.cARSpeedMult, c.steerHelp, c.driftAmount));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    public void ResetPutsTheCarAboveTheStartPieceFacingItsHeading(int turn)
    {
        using var f = new CarFixture(DrivePalette.Track(CarFixture.StartCell, turn));
        f.Host.RunFor(2f);
        // The car is driven off first, since a car still standing at the start would pass even if
        // the reset did nothing.
        f.Scene.Input.SetAxis1(1);
        f.Host.RunFor(1.5f);
        f.Scene.Car.Restart.ResetCar();
        f.Host.Step();
        var start = f.Host.Runtime.Find("Finish(Clone)")!.Transform;
        var root = f.Scene.Car.Root.Transform;
        Assert.True(Vector3.Distance(start.Position + new Vector3(0, 1, 0), root.Position) < 1e-3f, $"{root.Position}");
        // The car's vertical is its local z, so -90 degrees about x stands it upright; the piece's
        // y angle then gives the heading.
        Assert.True(MathX.Angle(MathX.Euler(-90f, 0f, start.EulerAngles.Y), root.Rotation) < 0.5f);
        // The body is held kinematic right after the reset, which is why its position can be
        // compared so tightly after a step. It and the wheels must be released within the next
        // 0.25 s.
        Assert.True(f.Scene.Car.Main.IsKinematic);
        f.Host.RunFor(0.25f);
        Assert.False(f.Scene.Car.Main.IsKinematic);
        Assert.All(f.Scene.Car.Wheels, w => Assert.False(w.IsKinematic));
    }

    [Fact]
    public void ResetWithoutAStartPieceSpawnsAtOneUnitUp()
    {
        var level = DrivePalette.Track(CarFixture.StartCell);
        // Turning the start cell into plain ground leaves the level without a finish piece, so the
        // reset has to fall back to a fixed pose. No step follows the reset, so the pose must be
        // set within the call itself.
        level.levelPieces[CarFixture.StartCell].basePiece = DrivePalette.Ground;
        using var f = new CarFixture(level);
        f.Host.RunFor(0.5f);
        f.Scene.Car.Restart.ResetCar();
        Assert.Equal(new Vector3(0, 1, 0), f.Scene.Car.Root.Transform.Position);
        Assert.True(MathX.Angle(MathX.Euler(-90f, 0f, 0f), f.Scene.Car.Root.Transform.Rotation) < 0.5f);
    }

    [Fact]
    public void CameraChoiceDefaultsToThreeAndWrapsPastTheLast()
    {
        using var f = new CarFixture();
        var switcher = f.Scene.Cameras;
        Assert.True(switcher.cameras.Count >= 4);
        Assert.Equal(3, f.Store.GetInt(CamSwitcher.CamSettingKey));
        Assert.Equal(new[] { false, false, false, true }, switcher.cameras.Select(c => c.ActiveSelf).Take(4));
        // Starting from camera 3, Count - 3 changes end on index 0: with four cameras one change
        // goes 3 to 0, with five two changes go 3, 4, 0.
        for (var i = 0; i < switcher.cameras.Count - 3; i++)
            switcher.ChangeCamera();
        Assert.Equal(0, switcher.current);
        Assert.Equal(0, f.Store.GetInt(CamSwitcher.CamSettingKey));
        Assert.Single(switcher.cameras, c => c.ActiveSelf);
    }

    [Fact]
    public void ChaseCameraEndsUpBehindTheMovingCar()
    {
        using var f = new CarFixture();
        f.Settle();
        f.Scene.Input.SetAxis1(1);
        f.Host.RunFor(3f);
        var cam = f.Scene.Cameras.ActiveCamera!;
        var main = f.Scene.Car.Main;
        // The car must be moving here: normalizing a zero velocity gives NaN, and the comparison
        // below would then fail.
        var velocity = Vector3.Normalize(new Vector3(main.Velocity.X, 0, main.Velocity.Z));
        var offset = cam.Transform.Position - main.Position;
        // The dot product is the camera's distance along the direction of travel, so below -2
        // means more than 2 units behind the car.
        Assert.True(Vector3.Dot(offset, velocity) < -2f, $"camera offset {offset}");
        Assert.True(offset.Y > 0.5f);
        // Looking at the car: it projects inside the view.
        var vp = cam.WorldToViewportPoint(main.Position);
        Assert.InRange(vp.X, 0.2f, 0.8f);
        Assert.InRange(vp.Y, 0.2f, 0.8f);
    }
}
