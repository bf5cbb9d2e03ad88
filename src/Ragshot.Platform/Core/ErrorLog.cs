/*
 * Keeps log lines in memory, stamped with a level and frame number; the three level methods all go
 * through Add, which counts, stores, echoes and then notifies subscribers.
 */
namespace Ragshot.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>The engine's log. Errors count towards a run's error total; tests assert on it.</summary>
public sealed class ErrorLog
{
    private readonly List<LogEntry> _entries = new();
    private const int MaxKept = 10_000;

    /// <summary>Where lines also go (stderr for the executable); null keeps them in memory only.</summary>
    public TextWriter? Echo { get; set; }
    public Func<long>? FrameSource { get; set; }
    public bool EchoInfo { get; set; }

    public IReadOnlyList<LogEntry> Entries => _entries;
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }
    /// <summary>
    /// Filtered anew from the live list on each enumeration, so logging inside a foreach over it
    /// makes the next step throw.
    /// </summary>
    public IEnumerable<LogEntry> Errors => _entries.Where(e => e.Level == LogLevel.Error);

    public event Action<LogEntry>? Logged;

    public void Info(string message) => Add(LogLevel.Info, message);
    public void Warning(string message) => Add(LogLevel.Warning, message);
    public void Error(string message) => Add(LogLevel.Error, message);

    public bool Contains(string fragment) => _entries.Exists(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        _entries.Clear();
        ErrorCount = 0;
        WarningCount = 0;
    }

    private void Add(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, FrameSource?.Invoke() ?? 0);
        if (level == LogLevel.Error) ErrorCount++;
        if (level == LogLevel.Warning) WarningCount++;
        // A full list drops its oldest 1,000 at once, so 10,000 entries become 9,001 after the
        // add; the counters still include the dropped ones, so ErrorCount can exceed what Errors
        // yields.
        if (_entries.Count >= MaxKept) _entries.RemoveRange(0, MaxKept / 10);
        _entries.Add(entry);
        if (Echo != null && (level != LogLevel.Info || EchoInfo))
        {
            Echo.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
        }
        // Raised last, so a handler already finds the entry in Entries; an exception it throws
        // reaches the code that logged.
        Logged?.Invoke(entry);
    }
}
