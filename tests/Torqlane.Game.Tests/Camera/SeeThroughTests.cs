/*
 * Checks that SeeThroughStuff swaps pieces standing between a camera and its target to a
 * transparent material and later swaps them back. The constructor puts a car at z = 0 and the
 * camera at z = -12, and the pieces are placed across the line between them. xUnit builds a new
 * instance for each test, so the host and the component's state start fresh. The component moves
 * on a frame at a time, so the count and order of Host.Step calls matter as much as the positions.
 */
using System.Numerics;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Game.Cameras;
using Torqlane.Game.Race;

namespace Torqlane.Game.Tests.Camera;

public class SeeThroughTests
{
    private readonly HeadlessHost _host = new();
    private readonly Material _main = new(ShaderKind.Lit, "Track");
    private readonly Material _trans = new(ShaderKind.Lit, "SeeThrough") { IsTransparent = true };
    private readonly Material _water = new(ShaderKind.Lit, "Water");
    private readonly SeeThroughStuff _see;

    public SeeThroughTests()
    {
        var car = _host.Runtime.CreateGameObject("Car");
        car.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var cam = _host.Runtime.CreateGameObject("ChaseCam");
        cam.Transform.Position = new Vector3(0f, 1.5f, -12f);
        _see = cam.AddComponent<SeeThroughStuff>();
        _see.target = car.Transform;
        _see.mainMaterial = _main;
        _see.transMaterial = _trans;
        _see.waterMat = _water;
        _see.renderers = new MeshRenderer?[4];
    }

    /// <summary>
    /// The view runs along x = 0, so a piece 6 wide centred there with z between -12 and 0 blocks
    /// it. The material goes in as the shared instance, since the tests compare by reference.
    /// </summary>
    private MeshRenderer Wall(string name, float z, Material material)
    {
        var go = _host.Runtime.CreateGameObject(name);
        go.Transform.Position = new Vector3(0f, 1f, z);
        go.AddComponent<BoxCollider>().Size = new Vector3(6f, 4f, 0.4f);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Pieces_between_camera_and_car_turn_see_through_one_per_frame_and_come_back_a_frame_after_they_clear()
    {
        var near = Wall("Near", -8f, _main);
        var far = Wall("Far", -4f, _main);
        _host.Step(); // the first scan, from the origin, sees nothing in the way
        _host.Step(); // a new scan starts at the camera
        _host.Step();
        Assert.Same(_trans, near.SharedMaterial);
        Assert.Same(_main, far.SharedMaterial);
        _host.Step();
        Assert.Same(_trans, far.SharedMaterial);
        _host.Step(); // clear view: the scan ends
        Assert.False(_see.hitting);

        // Moved 20 sideways, the wall spans x = 17 to 23, well clear of the view.
        near.Transform.Position += new Vector3(20f, 0f, 0f);
        _host.Step(); // new scan
        _host.Step(); // finds only the far wall
        _host.Step(); // clear: the near wall is queued
        Assert.Same(_trans, near.SharedMaterial);
        _host.Step();
        Assert.Same(_main, near.SharedMaterial);
        Assert.Same(_trans, far.SharedMaterial);
    }

    [Fact]
    public void Water_and_other_materials_are_never_made_see_through_and_switching_off_restores_everything()
    {
        var gem = new Material(ShaderKind.Lit, "Gem");
        var water = Wall("Water", -9f, _water);
        var prop = Wall("Prop", -7f, gem);
        var wall = Wall("Wall", -5f, _main);
        // The wall stands behind the water and the prop, so its turning transparent shows that the
        // scan got past both and left them alone.
        for (var i = 0; i < 8; i++)
            _host.Step();
        Assert.Same(_water, water.SharedMaterial);
        Assert.Same(gem, prop.SharedMaterial);
        Assert.Same(_trans, wall.SharedMaterial);

        // No frame runs before the asserts, so disabling has to restore the materials at once.
        _see.Enabled = false;
        Assert.Same(_main, wall.SharedMaterial);
        Assert.Same(gem, prop.SharedMaterial);
    }

    [Fact]
    public void A_checkpoint_gate_the_view_passes_through_turns_see_through_and_comes_back_once_the_car_is_behind_it()
    {
        // A gate as the track builds it: its beam's mesh and, for a collider, only the trigger across the road.
        var go = _host.Runtime.CreateGameObject("CheckPoint");
        // The trigger spans z = -3.5 to -2.5 and y = 0 to 8; the view crosses z = -3 at a height
        // of 0.75.
        go.Transform.Position = new Vector3(0f, 0f, -3f);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 4f, 0f);
        trigger.Size = new Vector3(10f, 8f, 1f);
        go.AddComponent<CheckPoint>();
        var gate = go.AddComponent<MeshRenderer>();
        gate.SharedMaterial = _main;

        for (var i = 0; i < 4; i++)
            _host.Step();
        Assert.Same(_trans, gate.SharedMaterial);

        // The car drives back behind the gate: the view no longer crosses it.
        _see.target!.Position = new Vector3(0f, 0.5f, -6f);
        // The view now ends at z = -6, 2.5 short of the trigger. Several frames are needed because
        // restoring lags behind the scan.
        for (var i = 0; i < 6; i++)
            _host.Step();
        Assert.Same(_main, gate.SharedMaterial);
    }
}
