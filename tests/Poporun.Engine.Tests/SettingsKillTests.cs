using System.Diagnostics;
using System.Globalization;

namespace Poporun.Engine.Tests;

/// <summary>The settings file survives the process being killed in the middle of saving.</summary>
public sealed class SettingsKillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("poporun-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string SaveLoopDll()
    {
        // tests/Poporun.Engine.Tests/bin/<configuration>/<tfm>/ → tests/Poporun.SaveLoop/bin/<configuration>/<tfm>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var configuration = here.Parent!.Name;
        var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(tests, "Poporun.SaveLoop", "bin", configuration, tfm, "Poporun.SaveLoop.dll");
        Assert.True(File.Exists(dll), "the save-loop helper is not built: " + dll);
        return dll;
    }

    [Fact]
    public void Killing_a_process_that_saves_in_a_loop_never_leaves_a_file_that_fails_to_load()
    {
        var dll = SaveLoopDll();
        var lastConfirmed = 0;
        // Kill moments spread over the first writes and later ones; the seed keeps runs repeatable.
        var rng = new Random(20261223);
        for (var run = 0; run < 25; run++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add(_dir);
            using var process = Process.Start(info)!;
            var confirmed = lastConfirmed;
            var target = rng.Next(3, 400);
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                confirmed = int.Parse(line, CultureInfo.InvariantCulture);
                if (confirmed - lastConfirmed >= target) break;
            }
            process.Kill(entireProcessTree: true);
            process.WaitForExit();

            var log = new MemoryLogSink();
            var store = new JsonFileSettingsStore(_dir, new Log(log));
            var counter = store.GetInt("counter");
            // Every save the process confirmed is there (it keeps saving until the kill lands, so
            // the file may hold later ones too), and the two values belong to the same save.
            Assert.True(counter >= confirmed, $"run {run}: confirmed {confirmed}, file holds {counter}");
            Assert.DoesNotContain(log.Lines, l => l.Contains(".bad", StringComparison.Ordinal));
            Assert.StartsWith(counter.ToString(CultureInfo.InvariantCulture) + "x", store.GetString("echo"), StringComparison.Ordinal);
            lastConfirmed = counter;
        }
        Assert.True(lastConfirmed > 25);
    }
}
