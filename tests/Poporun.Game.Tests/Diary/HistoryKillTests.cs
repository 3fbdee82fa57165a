/*
 * Runs the history-loop helper as a separate process, kills it at a varying point, then opens the
 * diary it left behind. The eight runs share one directory, so each continues the file the last
 * kill left, and lastConfirmed carries the row count from one run to the next. The helper's output
 * lines are the test's only knowledge of what had been written before the kill.
 */
using System.Diagnostics;
using System.Globalization;

namespace Poporun.Game.Tests.Diary;

/// <summary>The diary file survives the process being killed in the middle of its writes.</summary>
public sealed class HistoryKillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("poporun-history-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string LoopDll()
    {
        // tests/Poporun.Game.Tests/bin/<configuration>/<tfm>/ → tests/Poporun.HistoryLoop/bin/<configuration>/<tfm>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var configuration = here.Parent!.Name;
        // Four steps up from the tfm folder: configuration, bin, the test project, then tests.
        var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(tests, "Poporun.HistoryLoop", "bin", configuration, tfm, "Poporun.HistoryLoop.dll");
        Assert.True(File.Exists(dll), "the history-loop helper is not built: " + dll);
        return dll;
    }

    [Fact]
    public void Killing_a_process_in_the_middle_of_its_writes_leaves_a_file_with_every_committed_row()
    {
        var dll = LoopDll();
        var lastConfirmed = 0L;
        // The fixed seed gives the same kill targets every time, from 3 to 149 new rows per run.
        var rng = new Random(20261226);
        for (var run = 0; run < 8; run++)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add(_dir);
            using var process = Process.Start(info)!;
            var confirmed = lastConfirmed;
            var target = rng.Next(3, 150);
            string? line;
            // A null line means the helper exited by itself; if it had confirmed nothing new, the
            // assertion below reports its error output.
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                confirmed = long.Parse(line, CultureInfo.InvariantCulture);
                if (confirmed - lastConfirmed >= target) break;
            }
            // SIGKILL: no chance to close the file.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.True(confirmed > lastConfirmed, $"run {run}: the helper wrote nothing: {process.StandardError.ReadToEnd()}");

            using (var db = HistoryFile.Open(_dir))
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", check.ExecuteScalar());
            }
            var numbers = HistoryFile.Query(_dir, "SELECT number FROM events WHERE kind='feed' ORDER BY id", r => (long)r.GetDouble(0));
            // Every write the helper saw return is there (it may have finished one more before the kill landed), each once.
            Assert.True(numbers.Count >= confirmed, $"run {run}: confirmed {confirmed}, the file holds {numbers.Count}");
            Assert.Equal(Enumerable.Range(0, numbers.Count).Select(i => (long)i), numbers);
            // Taken from the file, not from the last line read: with 40 confirmed and 41 stored,
            // the next run must get past 41.
            lastConfirmed = numbers.Count;
        }
    }
}
