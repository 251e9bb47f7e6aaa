using System.Numerics;
using Torqlane.Engine.Core;

namespace Torqlane.Game.Tracks;

/// <summary>Keeps the object's world scale at 1.2 on every axis whatever its parents' scales.</summary>
public class KeepGlobalScale : Component
{
    public Vector3 lastScale;

    public override void Update()
    {
        var world = Transform.LossyScale;
        if (Vector3.DistanceSquared(world, lastScale) >= 1e-10f)
        {
            var local = Transform.LocalScale;
            // An axis squashed to 0 by a parent cannot be undone by scaling; it is left as it is rather than made infinite.
            Transform.LocalScale = new Vector3(Fit(local.X, world.X), Fit(local.Y, world.Y), Fit(local.Z, world.Z));
        }
        lastScale = Transform.LossyScale;
    }

    private static float Fit(float local, float world) => world == 0f ? local : local / world * 1.2f;
}
