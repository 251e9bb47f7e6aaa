using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;
using Torqlane.Game.Cameras;

namespace Torqlane.Content.Tracks;

/// <summary>
/// The viewpoint camera's places in a free-roam world: trigger zones, each with a marker the camera moves to when
/// the car drives in. The world is tiled four by four so the camera is always near; a few features have zones of
/// their own inside a tile (entered later, they take over until the car reaches the next tile). The movers are
/// given the free-roam scene's camera by <see cref="ViewpointWiring"/>, found by its name.
/// </summary>
public static class ViewpointZones
{
    public const string CameraName = "ViewpointCam";

    /// <summary>A zone: centre and half size on the ground (world X, Z) and the camera's place.</summary>
    public readonly record struct Zone(string Name, Vector2 Centre, Vector2 Half, Vector3 Marker);

    private const float CameraHeight = 9f;

    /// <summary>The zones of world <paramref name="world"/>, tiles first, then features.</summary>
    public static IReadOnlyList<Zone> For(string world)
    {
        var (half, features) = world switch
        {
            "VirtualArena" => (60f, new Zone[]
            {
                // The ring of jumps round the middle, watched from high above the landing.
                new("Jumps", Vector2.Zero, new Vector2(24f), new Vector3(10f, 14f, 10f)),
            }),
            "CulDeSac" => (80f, new Zone[]
            {
                // The turning circle from a front garden, and the street from its far end.
                new("Circle", Vector2.Zero, new Vector2(17f), new Vector3(-22f, 7f, 14f)),
                new("Street", new Vector2(0f, 48f), new Vector2(8f, 30f), new Vector3(0f, 6f, 82f)),
            }),
            _ => (70f, new Zone[]
            {
                // Over the middle of the two bowls, looking down on the car riding their walls.
                new("BigBowl", new Vector2(-32f, -28f), new Vector2(16f), new Vector3(-32f, 12f, -28f)),
                new("SmallBowl", new Vector2(34f, 30f), new Vector2(11f), new Vector3(34f, 9f, 30f)),
                // The long quarter pipe along the wall, from the middle of the floor in front of it.
                new("QuarterPipe", new Vector2(-35f, 62f), new Vector2(26f, 8f), new Vector3(-35f, 5f, 40f)),
            }),
        };
        var zones = new List<Zone>();
        const int tiles = 4;
        var cell = 2f * half / tiles;
        for (var i = 0; i < tiles; i++)
            for (var j = 0; j < tiles; j++)
            {
                var centre = new Vector2(-half + cell * (i + 0.5f), -half + cell * (j + 0.5f));
                // Towards the walls from the tile's middle, so the camera looks in across it.
                var at = centre + Vector2.Normalize(centre) * cell * 0.45f;
                zones.Add(new Zone($"Tile{i}{j}", centre, new Vector2(cell / 2f), new Vector3(at.X, CameraHeight, at.Y)));
            }
        zones.AddRange(features);
        return zones;
    }

    /// <summary>Adds the zones of <paramref name="world"/> under <paramref name="root"/>.</summary>
    public static void Add(GameRuntime runtime, GameObject root, string world)
    {
        var holder = runtime.CreateGameObject("ViewpointZones", root.Transform);
        foreach (var zone in For(world))
        {
            var trigger = runtime.CreateGameObject("Zone" + zone.Name, holder.Transform);
            trigger.Transform.Position = new Vector3(zone.Centre.X, 5f, zone.Centre.Y);
            var box = trigger.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(zone.Half.X * 2f, 40f, zone.Half.Y * 2f);
            var marker = runtime.CreateGameObject("Marker" + zone.Name, holder.Transform);
            marker.Transform.Position = zone.Marker;
            trigger.AddComponent<CamPositionMover>().targetPos = marker;
        }
    }
}

/// <summary>Hands the free-roam scene's viewpoint camera to the movers of the world added after it.</summary>
public sealed class ViewpointWiring : Component
{
    public GameObject? viewpoint;

    public override void Update()
    {
        if (viewpoint is null)
            return;
        foreach (var mover in FindObjectsOfType<CamPositionMover>())
            mover.cameraTrans ??= viewpoint;
    }
}
