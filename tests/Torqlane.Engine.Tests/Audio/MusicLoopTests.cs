using Torqlane.Engine.Audio;

namespace Torqlane.Engine.Tests.Audio;

public class MusicLoopTests
{
    [Fact]
    public void The_menu_loop_is_eight_bars_loud_enough_without_clipping_and_loops_without_a_click()
    {
        var clip = MusicLoop.Create();
        var data = clip.GetData();
        Assert.Equal(8 * 4 * 60f / MusicLoop.Tempo, clip.Length, 2);
        var peak = data.Max(MathF.Abs);
        var rms = MathF.Sqrt(data.Average(s => s * s));
        Assert.InRange(peak, 0.75f, 0.8f + 1e-4f);
        Assert.InRange(rms, 0.05f, 0.4f);
        // Notes that ring past the end wrap to the start, so the seam is no bigger a step than the music makes elsewhere.
        var steps = data.Zip(data.Skip(1), (a, b) => MathF.Abs(b - a)).OrderBy(x => x).ToArray();
        var seam = MathF.Abs(data[0] - data[^1]);
        Assert.True(seam <= steps[(int)(steps.Length * 0.999)], $"seam step {seam}");
        // Every bar holds sound: no silent stretch of a beat or more.
        var beat = (int)(MusicLoop.BeatSeconds * clip.SampleRate);
        for (var start = 0; start + beat <= data.Length; start += beat)
            Assert.True(data.Skip(start).Take(beat).Max(MathF.Abs) > 0.1f, $"beat at sample {start} is silent");
    }
}
