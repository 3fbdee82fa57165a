using System.Diagnostics;
using System.Text;

namespace Poporun.Desktop.Tests.Native;

/// <summary>
/// The game published natively, as a player gets it: `dotnet publish src/Poporun.Desktop -c Release
/// -r linux-x64`. Published once per test run, on first use, into the test's output folder.
/// </summary>
public static class NativeBuild
{
    private static readonly Lazy<string> s_folder = new(Publish, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The repository this test was built from.</summary>
    public static string Repository { get; } = FindRepository();

    /// <summary>The published folder: the executable, its native libraries and resources.</summary>
    public static string Folder => s_folder.Value;

    /// <summary>The native executable.</summary>
    public static string Program => Path.Combine(Folder, "poporun");

    private static string Publish()
    {
        var output = Path.Combine(AppContext.BaseDirectory, "native", "linux-x64");
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Repository,
        };
        foreach (var a in new[] { "publish", Path.Combine("src", "Poporun.Desktop"), "-c", "Release", "-r", "linux-x64", "-o", output, "-nologo", "--disable-build-servers" }) info.ArgumentList.Add(a);
        // The test host's own build settings must not leak into a build of another configuration.
        foreach (var name in info.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            info.Environment.Remove(name);
        }
        var log = new StringBuilder();
        using var process = WindowFixture.StartCapturing(info, log);
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the native publish did not end within ten minutes\n" + log);
        }
        process.WaitForExit();
        lock (log)
        {
            if (process.ExitCode != 0) throw new InvalidOperationException($"the native publish failed ({process.ExitCode})\n{log}");
            var text = log.ToString();
            // Trim and AOT analysis warnings are errors in the build; none may slip through as a warning.
            if (text.Contains(": warning ", StringComparison.Ordinal)) throw new InvalidOperationException("the native publish warned\n" + text);
        }
        if (!File.Exists(Path.Combine(output, "poporun"))) throw new InvalidOperationException("the native publish left no executable in " + output);
        return output;
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Poporun.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository (Poporun.slnx) was not found above the test's folder");
    }
}
