using System.Globalization;
using System.Text;
using Poporun.Engine;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// The game's log file for a run that may last months: a line repeated back to back is written
/// once with its count, and past <see cref="MaxBytes"/> the file is moved to "game.log.1" and
/// begun again, so the log never fills the disk.
/// </summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    private readonly Lock _gate = new();
    private readonly string _path;
    private StreamWriter _writer;
    private long _written;
    private string? _lastLine;
    private LogLevel _lastLevel;
    private int _repeats;

    public LogFileSink(string path, long maxBytes = 8 * 1024 * 1024)
    {
        _path = path;
        MaxBytes = maxBytes;
        _writer = Open();
    }

    public long MaxBytes { get; }

    public void Write(LogLevel level, string line)
    {
        lock (_gate)
        {
            if (line == _lastLine && level == _lastLevel)
            {
                _repeats++;
                return;
            }
            FlushRepeats();
            _lastLine = line;
            _lastLevel = level;
            Append(Prefix(level) + line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            FlushRepeats();
            _writer.Dispose();
        }
    }

    /// <summary>Writes the count of a run of repeated lines that has ended.</summary>
    private void FlushRepeats()
    {
        if (_repeats == 0) return;
        Append($"(the line above repeated {_repeats.ToString(CultureInfo.InvariantCulture)} more times)");
        _repeats = 0;
    }

    private void Append(string text)
    {
        if (_written > MaxBytes)
        {
            _writer.Dispose();
            File.Move(_path, _path + ".1", overwrite: true);
            _writer = Open();
            _written = 0;
        }
        _writer.WriteLine(text);
        _writer.Flush();
        _written += Encoding.UTF8.GetByteCount(text) + 1;
    }

    private StreamWriter Open() => new(new FileStream(_path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));

    internal static string Prefix(LogLevel level) => level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
}

/// <summary>Passes on only the lines at or above a level (the console gets warnings and errors).</summary>
public sealed class LevelFilterSink(ILogSink inner, LogLevel minimum) : ILogSink
{
    public void Write(LogLevel level, string line)
    {
        if (level >= minimum) inner.Write(level, line);
    }
}
