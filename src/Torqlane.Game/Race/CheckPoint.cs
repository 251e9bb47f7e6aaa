using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Storage;

namespace Torqlane.Game.Race;

/// <summary>A checkpoint gate: registers with the lap timer and must be passed before a lap counts.</summary>
public class CheckPoint : Component, ITriggerHandler
{
    public static readonly Color PassedColor = new(0f, 1f, 0f, 1f);
    public static readonly Color OpenColor = new(1f, 0f, 0f, 1f);

    public Timer? raceTimer;

    public bool passed;

    /// <summary>The gate's marker; its second material carries the marker colour.</summary>
    public MeshRenderer? mat;

    /// <summary>The gate's mark on the map.</summary>
    public MeshRenderer? mapMat;

    public AudioSource? ding;

    /// <summary>The stored settings, set by the scene builder; the runtime's registered store when left null.</summary>
    public ISettingsStore? settings;

    private Material? _marker;

    protected override void OnCloned(Component source) => _marker = null;

    public override void Start()
    {
        if (raceTimer is null)
            return;
        raceTimer.totalCheckpoints++;
        raceTimer.checkpoints.Add(this);
    }

    public override void OnDestroy() => raceTimer?.checkpoints.Remove(this);

    public void OnTriggerEnter(Collider other)
    {
        if (raceTimer is not null && !passed)
        {
            raceTimer.passedCheckpoints++;
            passed = true;
            raceTimer.race.PassCheckpoint(TriggerCrossing.TimeOf(GetComponent<BoxCollider>(), other, Time));
            var store = settings ?? Runtime!.Services.Get<ISettingsStore>();
            if (store.GetInt(RaceKeys.SoundFx) != 1)
                ding?.Play();
        }
        Paint(PassedColor);
    }

    /// <summary>Opens the gate again for the next lap: not passed, marker and map mark red.</summary>
    public void Reset()
    {
        passed = false;
        Paint(OpenColor);
    }

    /// <summary>The marker colour now shown.</summary>
    public Color MarkerColor => Marker()?.Color ?? OpenColor;

    private void Paint(Color color)
    {
        if (Marker() is { } marker)
            marker.Color = color;
        if (mapMat is not null)
            mapMat.Material.Color = color;
    }

    // The gate template's materials are shared by every gate; each gate colours its own copy.
    private Material? Marker()
    {
        if (_marker is not null || mat is null || mat.SharedMaterials.Length == 0)
            return _marker;
        var materials = mat.SharedMaterials;
        var slot = Math.Min(1, materials.Length - 1);
        materials[slot] = materials[slot].Clone();
        mat.SharedMaterials = materials;
        _marker = materials[slot];
        return _marker;
    }
}
