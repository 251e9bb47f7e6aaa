using System.Numerics;
using Torqlane.Content.Vehicle;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.UI;
using Torqlane.Game.Profile;
using Torqlane.Game.Replay;

namespace Torqlane.Content.Race;

/// <summary>Tuning of the ghost car: its tint, how it fades near the player and how it follows its samples.</summary>
public sealed class GhostTuning
{
    /// <summary>Full tint (alpha included) when the player is at least <see cref="FadeDistance"/> away.</summary>
    public Color GhostColor = new(0.55f, 0.8f, 1f, 0.55f);

    /// <summary>World units over which the ghost fades in.</summary>
    public float FadeDistance = 8f;

    /// <summary>Tint factor right next to the player.</summary>
    public float FadeAmount = 0.2f;

    /// <summary>Smoothing rate towards the sampled pose, per second.</summary>
    public float LerpSpeed = 14f;

    /// <summary>Font size of the name tag, reference units.</summary>
    public float TagFontSize = 20f;
}

/// <summary>
/// Builds the ghost: a see-through copy of the race car's chassis models, body and spoiler, dressed from the
/// parts catalogue by the replay it plays, with a floating name tag on a canvas of its own.
/// </summary>
public static class GhostDressing
{
    public const string GhostName = "Ghost";

    public static PlayReplay Build(GameRuntime runtime, CarParts parts, GhostTuning? tuning = null)
    {
        var t = tuning ?? new GhostTuning();
        var material = new Material(ShaderKind.Unlit, "Ghost") { Color = t.GhostColor, IsTransparent = true };

        var root = runtime.CreateGameObject(GhostName);
        // Moved by setting its pose, never by physics, and invisible to the casts of cameras and wheels.
        root.Layer = PhysicsLayers.IgnoreRaycast;
        var ghost = root.AddComponent<PlayReplay>();
        var chassis = runtime.CreateGameObject("GhostChassis", root.Transform);
        var vehicles = new Transform[4];
        for (var i = 0; i < vehicles.Length; i++)
        {
            var model = runtime.CreateGameObject("GhostType" + i, chassis.Transform);
            model.Transform.LocalPosition = new Vector3(0f, 0f, -0.02f);
            Visual(model, CarMeshes.Chassis(i), material);
            model.SetActive(false);
            vehicles[i] = model.Transform;
        }
        var body = runtime.CreateGameObject("GhostBody", vehicles[0]);
        var bodyFilter = Visual(body, parts.Body(0), material);
        body.SetActive(false);
        var spoiler = runtime.CreateGameObject("GhostSpoiler", vehicles[0]);
        var spoilerFilter = Visual(spoiler, parts.Spoiler(0), material);
        spoiler.SetActive(false);

        var canvas = UiFactory.Screen(runtime, "GhostTagCanvas");
        var holder = UiFactory.Screen(runtime, "GhostTagHolder", canvas.Transform);
        var tag = UiFactory.Label(runtime, "ReplayUser", holder, "You", t.TagFontSize, TextAlignH.Center);
        tag.Place(new Vector2(0f, 1f), new Vector2(220, 32));
        tag.OutlineColor = new Color(0f, 0f, 0f, 0.8f);
        tag.Color = new Color(0.75f, 0.9f, 1f);
        holder.GameObject.SetActive(false);

        ghost.chassis = chassis.Transform;
        ghost.vehicles = vehicles;
        ghost.body = bodyFilter;
        ghost.spoiler = spoilerFilter;
        ghost.carParts = parts;
        ghost.ghostMaterial = material;
        ghost.ghostColor = t.GhostColor;
        ghost.fadeDistance = t.FadeDistance;
        ghost.fadeAmount = t.FadeAmount;
        ghost.lerpSpeed = t.LerpSpeed;
        ghost.replayUser = tag;
        ghost.canvas = canvas;
        ghost.groundMask = CarLayer.Excluded(LayerMask.DefaultRaycastLayers);
        return ghost;
    }

    private static MeshFilter Visual(GameObject go, Mesh? mesh, Material material)
    {
        go.Layer = PhysicsLayers.IgnoreRaycast;
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = false;
        return filter;
    }
}
