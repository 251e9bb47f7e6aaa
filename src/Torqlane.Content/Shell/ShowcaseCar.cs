using System.Numerics;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Game.Customize;
using Torqlane.Game.Profile;

namespace Torqlane.Content.Shell;

/// <summary>
/// The selected vehicle as the menu shows it: the race car's meshes and paints without its bodies and joints,
/// standing on a slowly turning platform. In the garage the platform stops and a drag turns the car.
/// </summary>
public sealed class ShowcaseCar : Component, IGarageModel
{
    public CarParts? parts;
    public ISettingsStore? settings;

    /// <summary>This scene's paints (the garage colours them).</summary>
    public Material bodyPaint = CarPaints.NewBody();
    public Material rimPaint = CarPaints.NewRims();
    public Material spoilerPaint = CarPaints.NewSpoiler();

    /// <summary>The platform turns on its own (off while the player turns the car).</summary>
    public bool spinning = true;

    /// <summary>Degrees of turn per canvas unit of drag.</summary>
    public float dragDegreesPerUnit = 0.45f;

    /// <summary>Turn of the platform, degrees per second.</summary>
    public float spinDegreesPerSecond = 14f;

    public float heading = 210f;

    private GameObject? _model;

    public override void Start() => Rebuild();

    public override void Update()
    {
        if (spinning)
            heading += spinDegreesPerSecond * Time.UnscaledDeltaTime;
        Transform.Rotation = MathX.Euler(0f, heading, 0f);
    }

    /// <summary>Turns the car by a drag of <paramref name="units"/> across the screen.</summary>
    public void Drag(float units) => heading -= units * dragDegreesPerUnit;

    /// <summary>Builds the model of vehicle "currentCar" from the stored configuration and paints it.</summary>
    public void Rebuild()
    {
        var store = settings ?? Runtime!.Services.Get<ISettingsStore>();
        var car = store.GetInt(VehicleKeys.CurrentCar);
        int Int(string name) => store.GetInt(VehicleKeys.Of(car, name));
        VehiclePaint.Apply(store, car, parts, bodyPaint, rimPaint, spoilerPaint);
        Fit(Int(VehicleKeys.ChassisType), Int(VehicleKeys.Micro) == 1, Int(VehicleKeys.BodyType), Int(VehicleKeys.RimType), Int(VehicleKeys.SpoilerType));
    }

    /// <summary>Stands the given chassis and parts on the platform, in this scene's paints.</summary>
    public void Fit(int chassis, bool micro, int body, int rim, int spoiler)
    {
        var runtime = Runtime!;
        if (_model is not null)
            runtime.Destroy(_model);

        // The car is modelled with Z up and X backwards, as the race car: the same turn stands it upright.
        var model = runtime.CreateGameObject("ShowcaseModel", Transform);
        model.Transform.LocalRotation = MathX.Euler(-90f, 90f, 0f);
        model.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        model.Transform.LocalScale = Vector3.One * (micro ? 0.5f : 1f);
        _model = model;

        var dark = new Material(ShaderKind.Lit, "ShowcaseChassis") { Color = new Color(0.12f, 0.12f, 0.14f) };
        var tyre = new Material(ShaderKind.Lit, "ShowcaseTyre") { Color = new Color(0.08f, 0.08f, 0.08f) };
        Part(model.Transform, "Chassis", CarMeshes.Chassis(Math.Clamp(chassis, 0, 3)), dark, new Vector3(0f, 0f, -0.02f));
        Part(model.Transform, "Body", parts?.Body(body) ?? CarMeshes.Body(0), bodyPaint, Vector3.Zero);
        Part(model.Transform, "Spoiler", parts?.Spoiler(spoiler) ?? CarMeshes.Spoiler(0), spoilerPaint, Vector3.Zero);
        var rimMesh = parts?.Rim(rim) ?? CarMeshes.Rim(0);
        var tire = CarMeshes.Tire(0.2f, 0.14f);
        foreach (var (x, y) in new[] { (-0.55f, 0.42f), (-0.55f, -0.42f), (0.55f, 0.42f), (0.55f, -0.42f) })
        {
            var at = new Vector3(x, y, -0.05f);
            Part(model.Transform, "Tyre", tire, tyre, at);
            var r = Part(model.Transform, "Rim", rimMesh, rimPaint, at);
            if (y < 0)
                r.Transform.LocalRotation = MathX.Euler(0f, 0f, 180f);
        }
    }

    private GameObject Part(Transform parent, string name, Mesh? mesh, Material material, Vector3 at)
    {
        var go = Runtime!.CreateGameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
