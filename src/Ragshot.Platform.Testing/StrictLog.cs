using System.Text;
using System.Text.RegularExpressions;

namespace Ragshot.Platform.Testing;

/// <summary>
/// Holds a test to the engine's error log: every error must match a pattern the test announced
/// with <see cref="Expect(string)"/>, and every announced pattern must be met by at least one
/// error. Warnings are allowed. It listens to the log as entries arrive, so clearing or trimming
/// the log hides nothing.
/// </summary>
public sealed class StrictLog : IDisposable
{
    // Enough to show what went wrong; a handler failing every frame would otherwise fill the message.
    private const int MaxListed = 20;

    private readonly ErrorLog _log;
    private readonly List<Expectation> _expected = new();
    private readonly List<LogEntry> _unexpected = new();
    private readonly List<LogEntry> _warnings = new();
    private int _unexpectedTotal;
    private int _reported;
    private bool _verified;

    public StrictLog(ErrorLog log)
    {
        _log = log;
        foreach (var entry in log.Entries) OnLogged(entry);
        log.Logged += OnLogged;
    }

    /// <summary>Announces an error whose message contains <paramref name="fragment"/> (ordinal).</summary>
    public void Expect(string fragment) => Add(new Expectation($"\"{fragment}\"", m => m.Contains(fragment, StringComparison.Ordinal)));

    /// <summary>Announces an error whose message matches <paramref name="pattern"/>.</summary>
    public void Expect(Regex pattern) => Add(new Expectation($"/{pattern}/", pattern.IsMatch));

    /// <summary>An error arrived that no pattern announces and that was not reported yet.</summary>
    public bool HasUnreported => _unexpectedTotal != _reported;

    /// <summary>Throws when an error arrived that no pattern announces (and it was not reported before).</summary>
    public void ThrowIfUnexpected(string? context = null)
    {
        if (_unexpectedTotal == _reported) return;
        var message = Describe(context, unmet: false);
        _reported = _unexpectedTotal;
        throw new UnexpectedLogErrorException(message);
    }

    /// <summary>The final check: no unannounced error and no announced error that never came.</summary>
    public void Verify()
    {
        if (_verified) return;
        _verified = true;
        var unmet = _expected.Exists(e => e.Hits == 0);
        if (_unexpectedTotal == _reported && !unmet) return;
        var message = Describe(null, unmet);
        _reported = _unexpectedTotal;
        throw new UnexpectedLogErrorException(message);
    }

    public void Dispose()
    {
        _log.Logged -= OnLogged;
        Verify();
    }

    private void Add(Expectation expectation)
    {
        _expected.Add(expectation);
        // An announcement also covers errors that came before it (a constructor that logged, say).
        for (var i = _unexpected.Count - 1; i >= 0; i--)
        {
            if (!expectation.Matches(_unexpected[i].Message)) continue;
            expectation.Hits++;
            _unexpected.RemoveAt(i);
            _unexpectedTotal--;
            if (_reported > _unexpectedTotal) _reported = _unexpectedTotal;
        }
    }

    private void OnLogged(LogEntry entry)
    {
        if (entry.Level == LogLevel.Warning && _warnings.Count < MaxListed) _warnings.Add(entry);
        if (entry.Level != LogLevel.Error) return;
        var matched = false;
        foreach (var e in _expected)
        {
            if (!e.Matches(entry.Message)) continue;
            e.Hits++;
            matched = true;
        }
        if (matched) return;
        _unexpectedTotal++;
        if (_unexpected.Count < MaxListed) _unexpected.Add(entry);
    }

    private string Describe(string? context, bool unmet)
    {
        var sb = new StringBuilder();
        if (context != null) sb.Append(context).Append(": ");
        if (_unexpectedTotal > 0)
        {
            sb.Append(_unexpectedTotal).Append(_unexpectedTotal == 1 ? " error" : " errors")
              .Append(" logged that the test did not announce with ExpectError:");
            foreach (var e in _unexpected) sb.Append("\n  frame ").Append(e.Frame).Append(": ").Append(e.Message);
            if (_unexpectedTotal > _unexpected.Count) sb.Append("\n  ... and ").Append(_unexpectedTotal - _unexpected.Count).Append(" more");
        }
        if (unmet)
        {
            foreach (var e in _expected)
            {
                if (e.Hits > 0) continue;
                if (sb.Length > 0 && sb[^1] != ' ') sb.Append('\n');
                sb.Append("an error matching ").Append(e.Description).Append(" was announced but never logged");
                var warning = _warnings.FindIndex(w => e.Matches(w.Message));
                if (warning >= 0) sb.Append(" (a warning matched it: \"").Append(_warnings[warning].Message).Append("\")");
            }
        }
        return sb.ToString();
    }

    private sealed class Expectation(string description, Func<string, bool> matches)
    {
        public string Description { get; } = description;
        public int Hits;
        public bool Matches(string message) => matches(message);
    }
}

/// <summary>A test logged an error it did not announce, or announced one that never came.</summary>
public sealed class UnexpectedLogErrorException(string message) : Exception(message);
