using Torqlane.Engine.Audio;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Storage;

namespace Torqlane.Game.Tracks;

/// <summary>A gem on the track: the car picks it up once for one stored "Gems".</summary>
public class CollectGem : Component, ITriggerHandler
{
    public AudioSource? sound;

    /// <summary>The gem's visible part; switched off once picked up.</summary>
    public GameObject? gem;

    /// <summary>The gem's marker on the map.</summary>
    public GameObject? mapGem;

    /// <summary>The stored settings; the builder hands its own to the gems it spawns.</summary>
    public ISettingsStore? settings;

    /// <summary>The layer of the colliders that pick the gem up (the car's; the builder sets it). None until set.</summary>
    public int carLayer = -1;

    public void OnTriggerEnter(Collider other)
    {
        // Several car colliders can enter in one step; the switched-off gem makes the first one the only one.
        if (other.GameObject.Layer != carLayer || gem is null || !gem.ActiveInHierarchy)
            return;
        var store = settings ?? Runtime!.Services.Get<ISettingsStore>();
        store.SetInt(Profile.VehicleKeys.Gems, store.GetInt(Profile.VehicleKeys.Gems) + 1);
        sound?.Play();
        gem.SetActive(false);
        mapGem?.SetActive(false);
        if (GameObject.ActiveInHierarchy)
            Invoke("DestroyGem", 1f);
        else
            Destroy(GameObject, 1f); // the visible part was this object itself, which can no longer run delayed calls
    }

    private void DestroyGem() => Destroy(GameObject);
}
