/*
 * Paints the reward pictures pixel by pixel and synthesises the slot sounds. The icons and clips
 * are lazy: each is built on first use and the same instance is shared from then on, so a change
 * to one shows wherever it is used. Reel keeps nothing: each call follows the road with TrackPath,
 * paints a new map texture and returns it with the road's points as fractions of the map.
 */
using System.Numerics;
using Torqlane.Content.Race;
using Torqlane.Engine.Audio;
using Torqlane.Engine.Rendering;
using Torqlane.Engine.Services;

namespace Torqlane.Content.Rewards;

/// <summary>The rewards' pictures and sounds, made in code: coin and gem icons, the reel's track map, slot sounds.</summary>
public static class RewardArt
{
    public static readonly Lazy<Texture2D> Coin = new(() => Icon("Coin", (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, 0.5f));
        // Null leaves the pixel transparent; the darker rim fills the ring from 0.36 to 0.46.
        if (d > 0.46f) return null;
        return d > 0.36f ? new Color(0.85f, 0.6f, 0.1f) : new Color(1f, 0.82f, 0.25f);
    }));

    public static readonly Lazy<Texture2D> Gem = new(() => Icon("Gem", (x, y) =>
    {
        var dx = MathF.Abs(x - 0.5f);
        var top = y > 0.62f;
        // The half-width peaks at 0.42 where y is 0.62 and tapers both ways: at y 0.36 it is 0.42
        // * 0.26 / 0.52 = 0.21.
        var inside = top ? dx < 0.42f * (1f - (y - 0.62f) / 0.3f) + 0.0f && y < 0.9f : dx < 0.42f * (y - 0.1f) / 0.52f;
        if (!inside || y < 0.1f) return null;
        return top ? new Color(0.65f, 0.92f, 1f) : new Color(0.35f, 0.7f, 1f);
    }));

    public static readonly Lazy<AudioClip> Pull = new(() => AudioSynth.Thump("SlotPull", 0.2f, 0.6f));
    public static readonly Lazy<AudioClip> Spin = new(() => AudioSynth.Sweep("SlotSpin", Waveform.Square, 300f, 900f, 0.18f, 0.18f));
    public static readonly Lazy<AudioClip> Win = new(() => AudioSynth.Chime("SlotWin", 988f, 0.9f, 0.45f));
    public static readonly Lazy<AudioClip> Lose = new(() => AudioSynth.Sweep("SlotLose", Waveform.Triangle, 420f, 180f, 0.45f, 0.35f));

    // Icons are drawn with (0, 0) at the top left; textures keep their bottom row first.
    private static Texture2D Icon(string name, Func<float, float, Color?> shade)
    {
        const int size = 64;
        var tex = new Texture2D(size, size, name);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                tex.SetPixel(x, size - 1 - y, shade((x + 0.5f) / size, (y + 0.5f) / size) ?? Color.Clear);
        tex.Apply();
        return tex;
    }

    /// <summary>The sponsor reel: a fly-over of the first official track's map along its road.</summary>
    public static SponsorReelContent Reel()
    {
        var (name, level) = Torqlane.Content.OfficialTracks.OfficialTracks.AllLevels[0];
        var path = TrackPath.Of(level);
        const int cell = 64, size = cell * 10;
        var tex = new Texture2D(size, size, "ReelMap");
        var grass = new Color(0.24f, 0.42f, 0.22f);
        var grassDark = new Color(0.21f, 0.38f, 0.2f);
        var road = new Color(0.32f, 0.33f, 0.36f);
        var kerb = new Color(0.92f, 0.9f, 0.85f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                tex.SetPixel(x, y, ((x / cell) + (y / cell)) % 2 == 0 ? grass : grassDark);
        // A cell index is row * 10 + column, so cell 23 gives (0.35, 0.25), with y growing
        // downwards; Stroke flips the row when it writes the pixel.
        var points = path.Cells.Select(c => new Vector2((c % 10 + 0.5f) / 10f, (c / 10 + 0.5f) / 10f)).ToList();
        void Stroke(Vector2 a, Vector2 b, float half, Color colour)
        {
            // The added 1 keeps the division below valid when both ends coincide, and spaces the
            // stamped squares at most a pixel apart.
            var steps = (int)(Vector2.Distance(a, b) * size) + 1;
            for (var s = 0; s <= steps; s++)
            {
                var p = Vector2.Lerp(a, b, s / (float)steps) * size;
                for (var dy = -half; dy <= half; dy++)
                    for (var dx = -half; dx <= half; dx++)
                    {
                        int px = (int)(p.X + dx), py = (int)(p.Y + dy);
                        if (px >= 0 && py >= 0 && px < size && py < size)
                            tex.SetPixel(px, size - 1 - py, colour);
                    }
            }
        }
        // The whole kerb goes down before any road; stroking both per segment would let the next
        // kerb cut across the road at each joint.
        for (var i = 0; i < points.Count; i++)
        {
            var next = points[(i + 1) % points.Count];
            // The last index wraps to the first point, so that closing stroke is drawn only for a
            // loop.
            if (i + 1 < points.Count || path.IsLoop)
                Stroke(points[i], next, cell * 0.3f, kerb);
        }
        // The narrower road leaves about 4 pixels of kerb on either side (0.06 of a 64-pixel
        // cell).
        for (var i = 0; i < points.Count; i++)
        {
            var next = points[(i + 1) % points.Count];
            if (i + 1 < points.Count || path.IsLoop)
                Stroke(points[i], next, cell * 0.24f, road);
        }
        tex.Apply();
        return new SponsorReelContent(tex, points, "Torqlane RC: a lap of " + name,
            "Build your own tracks, race their ghosts and share them with friends.");
    }
}
