using System.Numerics;
using Torqlane.Engine.Core;
using Torqlane.Engine.Physics;
using Torqlane.Engine.Rendering;

namespace Torqlane.Game.Tracks;

/// <summary>
/// A part of a modifier (two levels below its piece) that resists the modifier's vertical stretch, and that
/// the open corner piece does without.
/// </summary>
public class RelativeScale : Component
{
    /// <summary>How strongly the object resists its parent's stretch: 0 not at all, 1 fully.</summary>
    public float scale;

    public MeshRenderer? render;

    public Collider? col;

    public override void Start()
    {
        Apply();
        if (Runtime?.Scenes.CurrentScene == LoadLevel.RaceScene)
            Enabled = false;
    }

    public override void Update() => Apply();

    private void Apply()
    {
        var piece = Transform.Parent?.Parent;
        var shown = piece?.GameObject.Name != "1x1CornerNoWalls(Clone)";
        if (render is not null)
            render.Enabled = shown;
        if (col is not null)
            col.Enabled = shown;
        var stretch = Transform.Parent?.LocalScale.Z ?? 1f;
        Transform.LocalScale = new Vector3(1f, 1f, 1f + scale * (1f - stretch));
    }
}
