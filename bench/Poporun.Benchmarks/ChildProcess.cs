using System.Diagnostics;
using System.Text;

namespace Poporun.Benchmarks;

/// <summary>
/// A program run as a child process and watched from outside: CPU time and resident memory are
/// read while it runs (an exited process has no /proc entry left to read), and the moment a
/// chosen line appears on its output is noted against the moment it was started.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly Stopwatch _sinceStart;
    private readonly StringBuilder _output = new();
    private readonly Dictionary<string, TaskCompletionSource<TimeSpan>> _watched = new(StringComparer.Ordinal);
    private long _peakKb;
    private long _rssKb;

    private ChildProcess(Process process, Stopwatch sinceStart)
    {
        _process = process;
        _sinceStart = sinceStart;
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public TimeSpan Elapsed => _sinceStart.Elapsed;

    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    /// <summary>Peak resident memory (VmHWM) as last read; it only grows, so the last reading before exit is the peak.</summary>
    public long PeakKb => Interlocked.Read(ref _peakKb);

    public long RssKb => Interlocked.Read(ref _rssKb);

    /// <summary>Starts <c>dotnet DLL ARGS</c>; <paramref name="watchFor"/> are texts whose first appearance in the output is timed.</summary>
    public static ChildProcess StartDotnet(string dll, IEnumerable<string> args, IDictionary<string, string?> environment, params string[] watchFor) =>
        Start(DotnetHost(), [dll, .. args], Path.GetDirectoryName(dll)!, environment, watchFor);

    /// <summary>Starts a native executable with ARGS; <paramref name="watchFor"/> as for <see cref="StartDotnet"/>.</summary>
    public static ChildProcess StartNative(string program, IEnumerable<string> args, IDictionary<string, string?> environment, params string[] watchFor) =>
        Start(program, args, Path.GetDirectoryName(program)!, environment, watchFor);

    private static ChildProcess Start(string program, IEnumerable<string> args, string folder, IDictionary<string, string?> environment, string[] watchFor)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            if (v is null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        var process = new Process { StartInfo = info };
        var watch = new Stopwatch();
        var child = new ChildProcess(process, watch);
        foreach (var w in watchFor) child._watched[w] = new TaskCompletionSource<TimeSpan>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) => child.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => child.OnLine(e.Data);
        watch.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _ = child.WatchMemoryAsync();
        return child;
    }

    /// <summary>When the text first appeared, counted from the start of the process.</summary>
    public async Task<TimeSpan?> WhenSeen(string text, TimeSpan timeout)
    {
        var task = _watched[text].Task;
        var done = await Task.WhenAny(task, Task.Delay(timeout));
        return done == task ? await task : null;
    }

    /// <summary>User plus system CPU time so far.</summary>
    public TimeSpan CpuTime()
    {
        _process.Refresh();
        return _process.TotalProcessorTime;
    }

    /// <summary>CPU ticks so far per thread name (the kernel's 15-character "comm"), to tell the game's own threads from the GL driver's.</summary>
    public Dictionary<string, long> ThreadTicks()
    {
        var byName = new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{_process.Id}/task"))
            {
                string stat;
                try
                {
                    stat = File.ReadAllText(Path.Combine(task, "stat"));
                }
                catch (IOException)
                {
                    continue;
                }
                var open = stat.IndexOf('(', StringComparison.Ordinal);
                var close = stat.LastIndexOf(')');
                if (open < 0 || close < open) continue;
                // Numbered worker threads count as one group ("llvmpipe-3" with "llvmpipe-0").
                var name = stat[(open + 1)..close].TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9').TrimEnd('-', ' ', '#', ':');
                var fields = stat[(close + 2)..].Split(' ');
                // After the name: state is field 3, utime 14 and stime 15 (1-based over the whole line).
                var ticks = long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
                byName[name] = byName.GetValueOrDefault(name) + ticks;
            }
        }
        catch (DirectoryNotFoundException)
        {
            // The process has gone.
        }
        return byName;
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (_process.WaitForExit(timeout))
        {
            _process.WaitForExit();
            return true;
        }
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        return false;
    }

    public int ExitCode => _process.ExitCode;

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private void OnLine(string? line)
    {
        if (line is null) return;
        var at = _sinceStart.Elapsed;
        lock (_output) _output.AppendLine(line);
        foreach (var (text, seen) in _watched)
        {
            if (line.Contains(text, StringComparison.Ordinal)) seen.TrySetResult(at);
        }
    }

    private async Task WatchMemoryAsync()
    {
        var status = $"/proc/{_process.Id}/status";
        while (!_process.HasExited)
        {
            try
            {
                foreach (var line in await File.ReadAllLinesAsync(status))
                {
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) Interlocked.Exchange(ref _peakKb, Kb(line));
                    else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) Interlocked.Exchange(ref _rssKb, Kb(line));
                }
            }
            catch (IOException)
            {
                return;
            }
            catch (UnauthorizedAccessException)
            {
                return;
            }
            await Task.Delay(50);
        }
    }

    private static long Kb(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
}
