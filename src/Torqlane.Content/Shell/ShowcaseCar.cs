using System.Numerics;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Maths;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;
using Torqlane.Game.Profile;

namespace Torqlane.Content.Shell;

/// <summary>
/// The selected vehicle as the menu shows it: the race car's meshes and paints without its bodies and joints,
/// standing on a slowly turning platform.
/// </summary>
public sealed class ShowcaseCar : Component
{
    public CarParts? parts;
    public ISettingsStore? settings;

    /// <summary>Turn of the platform, degrees per second.</summary>
    public float spinDegreesPerSecond = 14f;

    public float heading = 210f;

    private GameObject? _model;

    public override void Start() => Rebuild();

    public override void Update()
    {
        heading += spinDegreesPerSecond * Time.UnscaledDeltaTime;
        Transform.Rotation = MathX.Euler(0f, heading, 0f);
    }

    /// <summary>Builds the model of vehicle "currentCar" from the stored configuration and sets the shared paints.</summary>
    public void Rebuild()
    {
        var runtime = Runtime!;
        var store = settings ?? runtime.Services.Get<ISettingsStore>();
        if (_model is not null)
            runtime.Destroy(_model);
        var car = store.GetInt(VehicleKeys.CurrentCar);
        int Int(string name) => store.GetInt(VehicleKeys.Of(car, name));
        string Str(string name) => store.GetString(VehicleKeys.Of(car, name));
        CarPaints.Body.Color = VehicleKeys.StringToCol(Str(VehicleKeys.BodyColor));
        CarPaints.Rims.Color = VehicleKeys.StringToCol(Str(VehicleKeys.RimColor));
        CarPaints.Spoiler.Color = VehicleKeys.StringToCol(Str(VehicleKeys.SpoilerColor));

        // The car is modelled with Z up and X backwards, as the race car: the same turn stands it upright.
        var model = runtime.CreateGameObject("ShowcaseModel", Transform);
        model.Transform.LocalRotation = MathX.Euler(-90f, 90f, 0f);
        model.Transform.LocalPosition = new Vector3(0f, 0.25f, 0f);
        var micro = Int(VehicleKeys.Micro) == 1 ? 0.5f : 1f;
        model.Transform.LocalScale = Vector3.One * micro;
        _model = model;

        var dark = new Material(ShaderKind.Lit, "ShowcaseChassis") { Color = new Color(0.12f, 0.12f, 0.14f) };
        var tyre = new Material(ShaderKind.Lit, "ShowcaseTyre") { Color = new Color(0.08f, 0.08f, 0.08f) };
        Part(model.Transform, "Chassis", CarMeshes.Chassis(Math.Clamp(Int(VehicleKeys.ChassisType), 0, 3)), dark, new Vector3(0f, 0f, -0.02f));
        Part(model.Transform, "Body", parts?.Body(Int(VehicleKeys.BodyType)) ?? CarMeshes.Body(0), CarPaints.Body, Vector3.Zero);
        Part(model.Transform, "Spoiler", parts?.Spoiler(Int(VehicleKeys.SpoilerType)) ?? CarMeshes.Spoiler(0), CarPaints.Spoiler, Vector3.Zero);
        var rim = parts?.Rim(Int(VehicleKeys.RimType)) ?? CarMeshes.Rim(0);
        var tire = CarMeshes.Tire(0.2f, 0.14f);
        foreach (var (x, y) in new[] { (-0.55f, 0.42f), (-0.55f, -0.42f), (0.55f, 0.42f), (0.55f, -0.42f) })
        {
            var at = new Vector3(x, y, -0.05f);
            Part(model.Transform, "Tyre", tire, tyre, at);
            var r = Part(model.Transform, "Rim", rim, CarPaints.Rims, at);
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
