/*
 * Checks the frame-time statistics, their log file and the on-screen overlay. FrameTimes is fed by
 * hand through Record, so its results follow from known numbers, while the overlay's key handling
 * runs through a headless host that is stepped after each simulated key press.
 */
using System.Globalization;
using Torqlane.Engine.Hosting;
using Torqlane.Engine.Input;
using Torqlane.Engine.Rendering;

namespace Torqlane.Engine.Tests.Rendering;

public class FrameTimingTests
{
    [Fact]
    public void Median_and_worst_follow_the_recent_frames_only()
    {
        var times = new FrameTimes(window: 4);
        foreach (var ms in new[] { 100.0, 10, 30, 20, 40 })
            times.Record(ms);
        // The 100 ms frame has rolled out of the four kept.
        Assert.Equal((25.0, 40.0, 40.0, 5L), (times.MedianMs, times.WorstMs, times.Fps, times.Total));
        foreach (var bad in new[] { double.NaN, -1, double.PositiveInfinity })
            times.Record(bad);
        Assert.Equal(5L, times.Total);
    }

    [Fact]
    public void The_log_holds_one_line_per_frame_readable_while_written()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("torqlane-frames-").FullName, "sub", "frames.txt");
        using var times = new FrameTimes();
        times.LogTo(path);
        times.Record(16.25);
        times.Record(33.5);
        // The log is still open for writing, so the reader has to share write access.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var lines = reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith('#'));
        Assert.Equal(["1 16.250", "2 33.500"], lines);
    }

    [Fact]
    public void F3_switches_the_overlay_and_its_line_gives_fps_median_and_worst()
    {
        using var host = new HeadlessHost();
        var overlay = FrameTimeOverlay.Install(host.Runtime);
        Assert.Same(overlay, FrameTimeOverlay.Install(host.Runtime));
        host.Input.Tap(Key.F3);
        host.Step();
        Assert.True(overlay.Visible);
        // A step without a new tap must leave the overlay as it is.
        host.Step();
        Assert.True(overlay.Visible);
        host.Input.Tap(Key.F3);
        host.Step();
        Assert.False(overlay.Visible);

        var times = new FrameTimes();
        foreach (var ms in new[] { 16.0, 17, 40 })
            times.Record(ms);
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        // The rate comes from the median, 1000 / 17 = 58.8, not the mean, and the points stay
        // points although German formatting writes commas.
        Assert.Equal("59 fps  median 17.0 ms  worst 40.0 ms", FrameTimeOverlay.Describe(times));
    }
}
