using System.Numerics;
using Torqlane.Engine.Core;
using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// A ribbon left behind the object: a point is added whenever the object has moved
/// <see cref="MinVertexDistance"/> since the last one, and points older than <see cref="TrailTime"/> game seconds
/// fade out. Width and colour run linearly from the head (start) to the tail (end). Switching the component or
/// its object off clears the ribbon, so switching it back on starts a new one.
/// </summary>
public sealed class TrailRenderer : Component, IWorldDrawable
{
    private List<(Vector3 Position, float Time)> _points = [];

    /// <summary>Game seconds a point lives (named so as not to hide the component's clock).</summary>
    public float TrailTime { get; set; } = 1f;

    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White with { A = 0 };
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>New points are added while true; existing ones still age out when false.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points of the ribbon, oldest first, not counting the moving head.</summary>
    public int PositionCount => _points.Count;

    public Vector3 GetPosition(int index) => _points[index].Position;

    /// <summary>Width at a point <paramref name="t"/> of the way from head (0) to tail (1).</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f);

    public void Clear() => _points.Clear();

    /// <summary>Ages and adds points for the current game time; run every frame after movement.</summary>
    public void Sample(float now)
    {
        var cutoff = now - TrailTime;
        var drop = 0;
        while (drop < _points.Count && _points[drop].Time < cutoff)
            drop++;
        if (drop > 0)
            _points.RemoveRange(0, drop);
        if (!Emitting)
            return;
        var position = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, position) >= MinVertexDistance)
            _points.Add((position, now));
    }

    public override void LateUpdate() => Sample(Time.TimeSeconds);

    public override void OnEnable() => RenderRegistry.Add(this, r => r.Drawables, (IWorldDrawable)this);

    public override void OnDisable()
    {
        RenderRegistry.Remove(this, r => r.Drawables, (IWorldDrawable)this);
        Clear();
    }

    protected internal override void OnCloned(Component source) => _points = [];

    bool IWorldDrawable.IsTransparent => true;
    Vector3 IWorldDrawable.SortPosition => Transform.Position;
    int IWorldDrawable.Layer => GameObject.Layer;

    void IWorldDrawable.DrawWorld(in DrawContext ctx)
    {
        // The live head joins the ribbon to the object as it moves between samples.
        var count = _points.Count + (Emitting ? 1 : 0);
        if (count < 2)
            return;
        Span<Vector3> pts = count <= 512 ? stackalloc Vector3[count] : new Vector3[count];
        for (var i = 0; i < _points.Count; i++)
            pts[i] = _points[i].Position;
        if (Emitting)
            pts[^1] = Transform.Position;

        // One side vector per point (from the segments on both sides) so that neighbouring quads share their
        // edge exactly; separate per-segment sides would overlap at the joints and show as darker seams.
        Span<Vector3> sides = count <= 512 ? stackalloc Vector3[count] : new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var along = pts[Math.Min(i + 1, count - 1)] - pts[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(along, ctx.CameraPosition - pts[i]);
            sides[i] = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : i > 0 ? sides[i - 1] : Vector3.Zero;
        }

        var texture = ctx.Gpu.White();
        RL.Rlgl.SetTexture(texture.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        for (var i = 0; i < count - 1; i++)
        {
            // Index 0 is the oldest point: it is the tail end of the ribbon.
            float t0 = 1f - i / (float)(count - 1), t1 = 1f - (i + 1) / (float)(count - 1);
            Vector3 a = pts[i], b = pts[i + 1];
            Vector3 sa = sides[i] * (WidthAt(t0) * 0.5f), sb = sides[i + 1] * (WidthAt(t1) * 0.5f);
            var ca = Color.Lerp(StartColor, EndColor, t0);
            var cb = Color.Lerp(StartColor, EndColor, t1);
            WorldQuad.Quad(a - sa, b - sb, b + sb, a + sa, ca, cb, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }
}
