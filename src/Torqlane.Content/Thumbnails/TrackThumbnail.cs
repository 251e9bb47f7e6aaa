using System.Collections.Concurrent;
using Torqlane.Content.Tracks;
using Torqlane.Engine.Core;
using Torqlane.Engine.Geometry;
using Torqlane.Engine.Rendering;
using Torqlane.Formats.Tracks;
using Torqlane.Game.Online;

namespace Torqlane.Content.Thumbnails;

/// <summary>
/// A small top-down picture of a track drawn from its cells alone: grass, the road of every piece towards
/// the sides it leaves through (lighter where it stands higher), water, scenery, checkpoints ringed in
/// yellow and the start (the first finish piece) chequered with a red mark. Row 0 is the top, column 0 the left.
/// </summary>
public static class TrackThumbnail
{
    /// <summary>Pixels per cell.</summary>
    public const int Cell = 8;

    /// <summary>Width and height of a picture.</summary>
    public const int Size = Level.GridSize * Cell;

    private static readonly Color32 Grass = new(78, 132, 60);
    private static readonly Color32 GrassDark = new(70, 120, 54);
    private static readonly Color32 Road = new(92, 92, 98);
    private static readonly Color32 Dirt = new(150, 108, 66);
    private static readonly Color32 WaterColor = new(60, 120, 200);
    private static readonly Color32 TreeColor = new(36, 84, 36);
    private static readonly Color32 RockColor = new(128, 122, 116);
    private static readonly Color32 Checkpoint = new(250, 210, 40);
    private static readonly Color32 StartMark = new(220, 40, 40);
    private static readonly Color32 Booster = new(80, 170, 240);
    private static readonly Color32 Damaged = new(60, 40, 40);
    private static readonly Color32 DamagedCross = new(200, 60, 60);

    /// <summary>The picture of <paramref name="level"/>, bottom row first as textures hold them (grid row 0 at the top).</summary>
    public static Color32[] Draw(Level level) => BottomRowFirst(DrawTopDown(level));

    private static Color32[] BottomRowFirst(Color32[] px)
    {
        var flipped = new Color32[px.Length];
        for (var y = 0; y < Size; y++)
            Array.Copy(px, y * Size, flipped, (Size - 1 - y) * Size, Size);
        return flipped;
    }

    private static Color32[] DrawTopDown(Level level)
    {
        var px = new Color32[Size * Size];
        var start = Array.FindIndex(level.levelPieces, p => p.basePiece == PieceCatalog.Finish);
        for (var i = 0; i < Level.CellCount; i++)
        {
            int row = i / Level.GridSize, col = i % Level.GridSize;
            var cell = i < level.levelPieces.Length ? level.levelPieces[i] : new LevelPiece();
            DrawCell(px, col * Cell, row * Cell, cell, i == start);
        }
        return px;
    }

    /// <summary>The picture of a track text that does not read: a dark square with a red cross (symmetric, so either row order).</summary>
    public static Color32[] DrawDamaged()
    {
        var px = new Color32[Size * Size];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                px[y * Size + x] = Math.Abs(x - y) <= 2 || Math.Abs(x + y - Size + 1) <= 2 ? DamagedCross : Damaged;
        return px;
    }

    /// <summary>A picture as a texture.</summary>
    public static Texture2D ToTexture(Color32[] pixels, string name = "Thumbnail")
    {
        // Smoothed: shown smaller than drawn (at 800 x 600 and in the strip), point sampling would drop the road's rows.
        var t = new Texture2D(Size, Size, name) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    private static void DrawCell(Color32[] px, int x0, int y0, LevelPiece cell, bool isStart)
    {
        var type = cell.basePiece is >= 0 and var t && t < PieceCatalog.Kinds.Count ? t : PieceCatalog.Filler;
        var ground = ((x0 / Cell) + (y0 / Cell)) % 2 == 0 ? Grass : GrassDark;
        Fill(px, x0, y0, 0, 0, Cell, Cell, ground);
        switch (type)
        {
            case PieceCatalog.Filler:
                return;
            case PieceCatalog.Water:
                Fill(px, x0, y0, 0, 0, Cell, Cell, WaterColor);
                return;
            case PieceCatalog.Trees:
                Fill(px, x0, y0, 1, 1, 3, 3, TreeColor);
                Fill(px, x0, y0, 4, 4, 3, 3, TreeColor);
                return;
            case PieceCatalog.Rocks:
                Fill(px, x0, y0, 2, 2, 4, 3, RockColor);
                return;
        }
        var colour = Lift(type == PieceCatalog.DirtStraight ? Dirt : Road, cell.height);
        // The road: a centre block and an arm to every side the piece leaves through.
        Fill(px, x0, y0, 2, 2, 4, 4, colour);
        foreach (var side in PieceCatalog.Of(type).WorldExits(cell.rotation))
        {
            switch (side)
            {
                case 0: Fill(px, x0, y0, 2, 0, 4, 2, colour); break;
                case 1: Fill(px, x0, y0, 6, 2, 2, 4, colour); break;
                case 2: Fill(px, x0, y0, 2, 6, 4, 2, colour); break;
                default: Fill(px, x0, y0, 0, 2, 2, 4, colour); break;
            }
        }
        if (type == PieceCatalog.Booster)
            Fill(px, x0, y0, 3, 3, 2, 2, Booster);
        if (type == PieceCatalog.Finish)
        {
            for (var y = 2; y < 6; y++)
                for (var x = 2; x < 6; x++)
                    px[(y0 + y) * Size + x0 + x] = ((x + y) & 1) == 0 ? Color32.White : Color32.Black;
            if (isStart)
                Fill(px, x0, y0, 3, 3, 2, 2, StartMark);
        }
        if (cell.isCheckpoint)
        {
            for (var k = 0; k < Cell; k++)
            {
                px[y0 * Size + x0 + k] = Checkpoint;
                px[(y0 + Cell - 1) * Size + x0 + k] = Checkpoint;
                px[(y0 + k) * Size + x0] = Checkpoint;
                px[(y0 + k) * Size + x0 + Cell - 1] = Checkpoint;
            }
        }
    }

    // Higher road is drawn lighter, so ramps and bridges read at a glance.
    private static Color32 Lift(Color32 c, float height)
    {
        var k = float.IsFinite(height) ? Math.Clamp(height, -4f, 8f) * 12f : 0f;
        static byte B(float v) => (byte)Math.Clamp(v, 0f, 255f);
        return new Color32(B(c.R + k), B(c.G + k), B(c.B + k));
    }

    private static void Fill(Color32[] px, int x0, int y0, int x, int y, int w, int h, Color32 c)
    {
        for (var yy = y; yy < y + h; yy++)
            for (var xx = x; xx < x + w; xx++)
                px[(y0 + yy) * Size + x0 + xx] = c;
    }
}

/// <summary>
/// The thumbnails of the selection screen: drawn on a worker thread, handed over on the main thread, kept
/// by track text so a list scrolled back and forth never draws a track twice.
/// </summary>
public sealed class TrackThumbnails(MainThreadQueue mainThread) : ITrackThumbnails
{
    private readonly ConcurrentDictionary<string, Texture2D?> _cache = new(StringComparer.Ordinal);

    /// <summary>Number of pictures drawn so far (each text once).</summary>
    public int Drawn => _drawn;
    private int _drawn;

    /// <inheritdoc />
    public Texture2D? Get(string trackText)
    {
        if (_cache.TryGetValue(trackText, out var ready))
            return ready;
        if (!_cache.TryAdd(trackText, null))
            return null;
        // Pixels are drawn off the frame loop; the texture is made on the main thread, where the renderer reads it.
        Task.Run(() =>
        {
            var pixels = TrackText.TryDecode(trackText, out var level, out _) && level.levelPieces.Length == Level.CellCount
                ? TrackThumbnail.Draw(level)
                : TrackThumbnail.DrawDamaged();
            Interlocked.Increment(ref _drawn);
            mainThread.Post(() => _cache[trackText] = TrackThumbnail.ToTexture(pixels));
        });
        return null;
    }

    /// <inheritdoc />
    public bool IsReadable(string trackText) => TrackText.TryDecode(trackText, out var level, out _) && level.levelPieces.Length == Level.CellCount;
}
