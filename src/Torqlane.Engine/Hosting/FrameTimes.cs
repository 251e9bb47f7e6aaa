namespace Torqlane.Engine.Hosting;

/// <summary>
/// Wall-clock durations of the window's recent frames, as the window host measures them (start of one frame
/// to the start of the next, so drawing, presenting and any frame cap are all in). Registered as a service by
/// the window host; the frame-time overlay and benchmarks read it. Optionally writes every frame to a log.
/// </summary>
public sealed class FrameTimes : IDisposable
{
    private readonly double[] _ring;
    private readonly double[] _sorted;
    private int _next;
    private int _count;
    private bool _statsStale = true;
    private double _median;
    private double _worst;
    private TextWriter? _log;

    /// <summary>Keeps the last <paramref name="window"/> frames for the figures.</summary>
    public FrameTimes(int window = 120)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(window, 1);
        _ring = new double[window];
        _sorted = new double[window];
    }

    /// <summary>Frames recorded since the start.</summary>
    public long Total { get; private set; }

    /// <summary>Duration of the last recorded frame, in milliseconds.</summary>
    public double LastMs { get; private set; }

    /// <summary>Median of the recent frames, in milliseconds; 0 before any.</summary>
    public double MedianMs
    {
        get { Refresh(); return _median; }
    }

    /// <summary>Longest of the recent frames, in milliseconds.</summary>
    public double WorstMs
    {
        get { Refresh(); return _worst; }
    }

    /// <summary>Frames per second at the median frame time.</summary>
    public double Fps => MedianMs > 0 ? 1000.0 / MedianMs : 0;

    /// <summary>
    /// Writes each recorded frame from now on as "frame milliseconds" to <paramref name="path"/> (replacing
    /// the file), flushed as it goes so a reader sees whole lines while the game runs.
    /// </summary>
    public void LogTo(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _log?.Dispose();
        _log = new StreamWriter(full, append: false) { AutoFlush = true };
        _log.WriteLine("# frame ms");
    }

    /// <summary>Records one frame's duration in milliseconds; negative or non-finite values are ignored.</summary>
    public void Record(double milliseconds)
    {
        if (!(milliseconds >= 0) || double.IsInfinity(milliseconds))
            return;
        _ring[_next] = milliseconds;
        _next = (_next + 1) % _ring.Length;
        _count = Math.Min(_count + 1, _ring.Length);
        Total++;
        LastMs = milliseconds;
        _statsStale = true;
        _log?.WriteLine(FormattableString.Invariant($"{Total} {milliseconds:F3}"));
    }

    private void Refresh()
    {
        if (!_statsStale)
            return;
        _statsStale = false;
        if (_count == 0)
        {
            _median = _worst = 0;
            return;
        }
        Array.Copy(_ring, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        _median = _count % 2 == 1 ? _sorted[_count / 2] : (_sorted[_count / 2 - 1] + _sorted[_count / 2]) / 2;
        _worst = _sorted[_count - 1];
    }

    public void Dispose()
    {
        _log?.Dispose();
        _log = null;
    }
}
