using System.Diagnostics;
using System.Globalization;
using System.Text;
using Poporun.Engine;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// The game's log file for a run that may last months: a line repeated back to back is written
/// once with its count, and past <see cref="MaxBytes"/> the file is moved to "game.log.1" and
/// begun again, so the log never fills the disk.
/// <para>
/// A log that cannot be written (a full disk, a folder that is read-only) never stops the game:
/// the lines are dropped, the console is told once, and after <see cref="RetryPause"/> the file
/// is tried again; the first line that gets through says how many were lost.
/// </para>
/// </summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    public const string FileName = "game.log";
    public const string PreviousFileName = "game-prev.log";

    private readonly Lock _gate = new();
    private readonly string _path;
    private readonly TextWriter? _problems;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private StreamWriter? _writer;
    private long _written;
    private string? _lastLine;
    private LogLevel _lastLevel;
    private int _repeats;
    private long _lost;
    private TimeSpan _retryAt;
    private bool _problemTold;
    private bool _disposed;

    /// <param name="problems">Where to say, once, that the file cannot be written (the console).</param>
    public LogFileSink(string path, long maxBytes = 8 * 1024 * 1024, TextWriter? problems = null)
    {
        _path = path;
        MaxBytes = maxBytes;
        _problems = problems;
        TryOpen(FileMode.Create);
    }

    /// <summary>The log of a new run in <paramref name="dataDir"/>: the previous run's log is kept beside it as "game-prev.log".</summary>
    public static LogFileSink OpenForRun(string dataDir, TextWriter? problems = null)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(path)) File.Move(path, Path.Combine(dataDir, PreviousFileName), overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The old log stays where it is; opening the new one says whether the folder can be written at all.
        }
        return new LogFileSink(path, problems: problems);
    }

    public long MaxBytes { get; }

    /// <summary>How long to drop lines after a write failed before the file is tried again.</summary>
    public TimeSpan RetryPause { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Lines dropped since the file could last be written.</summary>
    public long LostLines
    {
        get { lock (_gate) return _lost; }
    }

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
            Close();
            _disposed = true;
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
        if (_disposed) return;
        if (_writer is null)
        {
            if (_clock.Elapsed < _retryAt || !TryOpen(FileMode.Append))
            {
                _lost++;
                return;
            }
            if (_lost > 0)
            {
                if (!TryWriteLine($"(log: {_lost.ToString(CultureInfo.InvariantCulture)} lines could not be written)"))
                {
                    _lost++;
                    return;
                }
                _lost = 0;
            }
        }
        if (!TryWriteLine(text)) _lost++;
    }

    private bool TryWriteLine(string text)
    {
        try
        {
            if (_written > MaxBytes)
            {
                Close();
                File.Move(_path, _path + ".1", overwrite: true);
                if (!TryOpen(FileMode.Create)) throw new IOException("could not start the log file again");
            }
            _writer!.WriteLine(text);
            _writer.Flush();
            _written += Encoding.UTF8.GetByteCount(text) + 1;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failed(ex);
            return false;
        }
    }

    private bool TryOpen(FileMode mode)
    {
        try
        {
            FileStream stream;
            var broken = false;
            if (mode == FileMode.Append)
            {
                // Going on after a failure: a line cut off by a full disk is ended first, so the
                // next line starts on a line of its own.
                stream = new FileStream(_path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                if (stream.Length > 0)
                {
                    stream.Seek(-1, SeekOrigin.End);
                    broken = stream.ReadByte() != '\n';
                }
                stream.Seek(0, SeekOrigin.End);
            }
            else
            {
                stream = new FileStream(_path, mode, FileAccess.Write, FileShare.Read);
            }
            _written = stream.Length;
            _writer = new StreamWriter(stream, new UTF8Encoding(false));
            if (broken) _writer.WriteLine();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Failed(ex);
            return false;
        }
    }

    private void Failed(Exception ex)
    {
        Close();
        _retryAt = _clock.Elapsed + RetryPause;
        if (_problemTold) return;
        _problemTold = true;
        try
        {
            _problems?.WriteLine($"poporun: the log file {_path} cannot be written ({ex.Message}); the game goes on without it");
        }
        catch (IOException)
        {
            // No console either.
        }
    }

    private void Close()
    {
        if (_writer is not { } writer) return;
        _writer = null;
        try
        {
            // Flushing what is left may fail once more on a full disk; the file is closed all the same.
            writer.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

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
