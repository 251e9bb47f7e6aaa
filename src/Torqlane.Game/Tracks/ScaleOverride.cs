using System.Numerics;
using Torqlane.Engine.Core;

namespace Torqlane.Game.Tracks;

/// <summary>Holds the object's local scale at <see cref="startScale"/>; outside the editor only the first change is undone.</summary>
public class ScaleOverride : Component
{
    public Vector3 startScale = Vector3.One;

    public override void Update()
    {
        if (Vector3.DistanceSquared(Transform.LocalScale, startScale) < 1e-10f)
            return;
        Transform.LocalScale = startScale;
        if (Runtime?.Scenes.CurrentScene != LoadLevel.EditorScene)
            Enabled = false;
    }
}
