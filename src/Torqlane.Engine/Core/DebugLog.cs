namespace Torqlane.Engine.Core;

/// <summary>How serious a <see cref="LogEntry"/> is.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the <see cref="DebugLog"/>.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, int Frame, Exception? Exception = null)
{
    public override string ToString() => Level == LogLevel.Info ? Message : $"{Level}: {Message}";
}

/// <summary>
/// The debug log of one runtime: diagnostic lines the player never sees ("Replay Saved", "None: ..."),
/// warnings and the exceptions components threw. Keeps the most recent lines for tests and tools.
/// </summary>
public sealed class DebugLog
{
    private readonly Queue<LogEntry> _recent = new();
    private readonly Func<int> _frame;

    internal DebugLog(Func<int> frame) => _frame = frame;

    /// <summary>Most lines kept in <see cref="Recent"/>; older lines are dropped.</summary>
    public int Capacity { get; set; } = 2000;

    /// <summary>Also write every line to standard error (the window host turns this on).</summary>
    public bool EchoToConsole { get; set; }

    /// <summary>Errors logged since start-up, including exceptions thrown by components.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Raised for every line, on the thread that logged it (the main thread for game code).</summary>
    public event Action<LogEntry>? Logged;

    /// <summary>The most recent lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Recent
    {
        get
        {
            lock (_recent)
                return _recent.ToArray();
        }
    }

    /// <summary>Writes an informational line.</summary>
    public void Log(string message) => Write(new LogEntry(LogLevel.Info, message, _frame()));

    /// <summary>Writes a warning.</summary>
    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message, _frame()));

    /// <summary>Writes an error.</summary>
    public void Error(string message) => Write(new LogEntry(LogLevel.Error, message, _frame()));

    /// <summary>Writes an exception caught at <paramref name="where"/> as an error.</summary>
    public void Exception(Exception exception, string where) =>
        Write(new LogEntry(LogLevel.Error, $"{exception.GetType().Name} in {where}: {exception.Message}", _frame(), exception));

    /// <summary>True when some kept line contains <paramref name="text"/>.</summary>
    public bool Contains(string text) => Recent.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Forgets the kept lines (the error count stays).</summary>
    public void Clear()
    {
        lock (_recent)
            _recent.Clear();
    }

    private void Write(LogEntry entry)
    {
        lock (_recent)
        {
            _recent.Enqueue(entry);
            while (_recent.Count > Math.Max(1, Capacity))
                _recent.Dequeue();
            if (entry.Level == LogLevel.Error)
                ErrorCount++;
        }
        if (EchoToConsole)
            Console.Error.WriteLine(entry.Exception is null ? entry.ToString() : $"{entry}\n{entry.Exception}");
        Logged?.Invoke(entry);
    }
}
