using System.Numerics;
using Torqlane.Engine.Core;
using RL = Raylib_cs;

namespace Torqlane.Engine.Rendering;

/// <summary>
/// Tyre marks laid one segment at a time. Each call of <see cref="AddSkidMark"/> extends a strip from the
/// segment it names (or starts a new one with -1) and returns the new segment's index for the next call.
/// Segments live in a fixed pool: once it is full the oldest are reused, so a long race never grows it.
/// Points are in the object's local space, so the marks move with it; the marks draw as one batch of quads
/// lying on the surface, their alpha following the intensity and fading as a segment nears its reuse.
/// </summary>
public sealed class SkidMarks : Component, IWorldDrawable
{
    /// <summary>Segments farther apart than this never join (a respawn, a teleport).</summary>
    public const float MaxJoinDistance = 4f;

    // A start has no quad of its own: it waits here until a second segment joins it, so frames that start
    // a strip and never continue it (a wheel rolling straight) do not wear out the pool.
    private const int PendingStarts = 64;

    private Segment[] _segments = new Segment[2048];
    private readonly Segment[] _pending = new Segment[PendingStarts];
    private int _next;
    private int _nextPending;
    private int _count;
    private long _serial;

    /// <summary>Colour of a mark at full intensity (alpha scales with the intensity).</summary>
    public Color MarkColor { get; set; } = new(0.08f, 0.07f, 0.06f, 0.7f);

    /// <summary>Lift along the surface normal that keeps the marks above the surface they lie on.</summary>
    public float SurfaceOffset { get; set; } = 0.02f;

    /// <summary>A segment closer than this to the one it extends is merged into it (no zero-length quads).</summary>
    public float MinSegmentLength { get; set; } = 0.05f;

    /// <summary>Segments the pool holds (2048 by default, about ten seconds of four sliding wheels); setting it clears the marks.</summary>
    public int Capacity
    {
        get => _segments.Length;
        set
        {
            _segments = new Segment[Math.Max(8, value)];
            Clear();
        }
    }

    /// <summary>Drawn segments (each joined to the one before it); at most <see cref="Capacity"/>.</summary>
    public int MarkCount
    {
        get
        {
            if (_count == 0)
                return 0;
            var n = 0;
            foreach (ref readonly var s in _segments.AsSpan())
                if (Joined(s))
                    n++;
            return n;
        }
    }

    /// <summary>
    /// Adds a segment at <paramref name="position"/> on a surface facing <paramref name="normal"/>, extending
    /// the strip whose last segment is <paramref name="lastIndex"/> (-1 starts a new strip). Returns the
    /// index to pass next time; an index that no longer names a live segment starts a new strip.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex, float width)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            return -1;
        intensity = float.IsFinite(intensity) ? Math.Clamp(intensity, 0f, 1f) : 0f;
        width = float.IsFinite(width) ? Math.Max(0f, width) : 0f;
        if (!(normal.LengthSquared() > 1e-10f) || !float.IsFinite(normal.LengthSquared()))
            normal = Vector3.UnitY;
        normal = Vector3.Normalize(normal);

        if (!TryGet(lastIndex, out var previous))
            return AddPending(position, normal, intensity, width);

        var along = position - previous.Position;
        var length = along.Length();
        if (length > MaxJoinDistance)
            return AddPending(position, normal, intensity, width);
        if (length < MinSegmentLength)
            return lastIndex;

        // A start waiting in the pending list becomes a real segment now that something joins it.
        if (lastIndex >= _segments.Length)
        {
            previous = Side(previous, along);
            _pending[lastIndex - _segments.Length].Serial = 0;
            lastIndex = Store(previous with { Previous = -1, PreviousSerial = 0 });
        }
        var prevSerial = _segments[lastIndex].Serial;
        var segment = Side(new Segment { Position = position, Normal = normal, Intensity = intensity, Width = width }, along);
        return Store(segment with { Previous = lastIndex, PreviousSerial = prevSerial });
    }

    /// <summary>Removes every mark.</summary>
    public void Clear()
    {
        Array.Clear(_segments);
        Array.Clear(_pending);
        _next = 0;
        _count = 0;
        _serial = 0;
    }

    /// <summary>The two edge points of the quad that ends at segment <paramref name="index"/>, in world space; false when it draws nothing.</summary>
    public bool TryGetQuadEnd(int index, out Vector3 left, out Vector3 right)
    {
        left = right = default;
        if ((uint)index >= (uint)_segments.Length || !Joined(_segments[index]))
            return false;
        left = Transform.TransformPoint(_segments[index].Left);
        right = Transform.TransformPoint(_segments[index].Right);
        return true;
    }

    private int AddPending(Vector3 position, Vector3 normal, float intensity, float width)
    {
        var slot = _nextPending;
        _nextPending = (_nextPending + 1) % PendingStarts;
        _pending[slot] = new Segment { Position = position, Normal = normal, Intensity = intensity, Width = width, Previous = -1, Serial = ++_serial };
        return _segments.Length + slot;
    }

    private int Store(Segment segment)
    {
        var slot = _next;
        _next = (_next + 1) % _segments.Length;
        segment.Serial = ++_serial;
        _segments[slot] = segment;
        _count = Math.Min(_count + 1, _segments.Length);
        return slot;
    }

    private bool TryGet(int index, out Segment segment)
    {
        segment = default;
        if (index >= 0 && index < _segments.Length && _segments[index].Serial != 0)
            segment = _segments[index];
        else if (index >= _segments.Length && index < _segments.Length + PendingStarts && _pending[index - _segments.Length].Serial != 0)
            segment = _pending[index - _segments.Length];
        else
            return false;
        return true;
    }

    // The previous segment still holds what this one was joined to (it has not been reused since).
    private bool Joined(in Segment s) =>
        s.Serial != 0 && s.Previous >= 0 && _segments[s.Previous].Serial == s.PreviousSerial;

    private Segment Side(Segment s, Vector3 along)
    {
        var side = Vector3.Cross(s.Normal, along);
        side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (s.Width * 0.5f) : Vector3.Zero;
        var lifted = s.Position + s.Normal * SurfaceOffset;
        s.Left = lifted - side;
        s.Right = lifted + side;
        return s;
    }

    protected internal override void OnCloned(Component source)
    {
        _segments = new Segment[_segments.Length];
        Array.Clear(_pending);
        _next = _count = 0;
        _serial = 0;
    }

    public override void OnEnable() => RenderRegistry.Add(this, r => r.Drawables, (IWorldDrawable)this);

    public override void OnDisable() => RenderRegistry.Remove(this, r => r.Drawables, (IWorldDrawable)this);

    bool IWorldDrawable.IsTransparent => true;
    Vector3 IWorldDrawable.SortPosition => Transform.Position;
    int IWorldDrawable.Layer => GameObject.Layer;

    void IWorldDrawable.DrawWorld(in DrawContext ctx)
    {
        if (_count == 0)
            return;
        var toWorld = Transform.LocalToWorldMatrix;
        var n = _segments.Length;
        // Marks are seen from above whichever way a strip runs: draw both faces.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.SetTexture(ctx.Gpu.White().Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        for (var age = 0; age < n; age++)
        {
            // Oldest first: the slot about to be reused fades out instead of vanishing at once.
            var i = (_next + age) % n;
            ref readonly var s = ref _segments[i];
            if (!Joined(s))
                continue;
            ref readonly var p = ref _segments[s.Previous];
            var fade = Math.Min(1f, (age + 1) / (n * 0.1f));
            var c0 = MarkColor with { A = MarkColor.A * p.Intensity * fade };
            var c1 = MarkColor with { A = MarkColor.A * s.Intensity * fade };
            WorldQuad.Quad(Vector3.Transform(p.Left, toWorld), Vector3.Transform(s.Left, toWorld),
                Vector3.Transform(s.Right, toWorld), Vector3.Transform(p.Right, toWorld),
                c0, c1, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
    }

    private struct Segment
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector3 Left;
        public Vector3 Right;
        public float Intensity;
        public float Width;
        public int Previous;
        public long PreviousSerial;
        public long Serial;
    }
}
