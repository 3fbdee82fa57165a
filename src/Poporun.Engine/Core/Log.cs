namespace Poporun.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines go: the game log file, the console, a test's list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// The platform log. Diagnostic messages are plain lines; the game writes some in Japanese and
/// most as a short English prefix followed by a value.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = [];

    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Info(string line) => Write(LogLevel.Info, line);
    public void Warning(string line) => Write(LogLevel.Warning, line);
    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        foreach (var sink in _sinks)
        {
            try
            {
                sink.Write(level, line);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk, a folder that cannot be written or a console already closed
                // must not stop the game; the other sinks still get the line.
            }
        }
    }
}

/// <summary>Keeps every line in memory, for tests and the in-game debug views.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Line)> _lines = [];
    private readonly Lock _gate = new();

    public IReadOnlyList<(LogLevel Level, string Line)> Entries
    {
        get { lock (_gate) return [.. _lines]; }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ConvertAll(l => l.Line); }
    }

    public void Write(LogLevel level, string line)
    {
        lock (_gate) _lines.Add((level, line));
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}

/// <summary>Writes lines to a text writer (the console, a log file), prefixed with the level.</summary>
public sealed class TextWriterLogSink(TextWriter writer) : ILogSink
{
    private readonly Lock _gate = new();

    public void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
            writer.Write(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" });
            writer.WriteLine(line);
            writer.Flush();
        }
    }
}
