/*
 * Checks the arguments and the encoder before any rendering, so a bad call exits with a nonzero
 * code and writes nothing. Each entry in the job table is then rendered to a buffer, written as a
 * WAV in a temporary folder and encoded from there into the output folder. Jobs run in parallel
 * and share only the report array, which is printed once they have all finished.
 */
using System.Globalization;
using Poporun.AudioGen;

// Renders the game's music and sound effects from code and writes them as Ogg Vorbis:
//   dotnet run --project tools/Poporun.AudioGen -- src/Poporun.Game/resources/Audio [--wav DIR]
// Everything is seeded, so a run rebuilds the same notes; --wav also keeps the WAV files for listening.

if (args.Length < 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("usage: poporun-audiogen <Audio output folder> [--wav <folder for WAV copies>]");
    return 64;
}

var outputRoot = args[0];
string? wavCopies = null;
for (var i = 1; i < args.Length; i++)
{
    // A trailing --wav with no folder after it fails this test and is reported as an unknown
    // argument.
    if (args[i] == "--wav" && i + 1 < args.Length)
    {
        wavCopies = args[++i];
    }
    else
    {
        Console.Error.WriteLine($"unknown argument: {args[i]}");
        return 64;
    }
}

var oggenc = AudioFiles.FindOggenc();
if (oggenc is null)
{
    Console.Error.WriteLine("oggenc was not found on PATH. It comes with vorbis-tools:");
    Console.Error.WriteLine("  Debian/Ubuntu: sudo apt-get install vorbis-tools");
    Console.Error.WriteLine("  macOS (Homebrew): brew install vorbis-tools");
    return 69;
}

(string Folder, string Name, Func<StereoBuffer> Render, int Channels, int Quality)[] jobs =
[
    ("BGM", "bgm_01", Tracks.SunnyAfternoon, 2, 4),
    ("BGM", "bgm_02", Tracks.EveningPond, 2, 4),
    ("SE", "eat", SoundEffects.Eat, 1, 5),
    ("SE", "swallowing", SoundEffects.Swallowing, 1, 5),
    ("SE", "shine3", SoundEffects.Shine, 1, 5),
];

// The process id keeps two runs at the same time out of each other's folder.
var work = Path.Combine(Path.GetTempPath(), "poporun-audiogen-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
Directory.CreateDirectory(work);
try
{
    // Each job fills only its own slot, so no lock is needed and the lines print in table order.
    var reports = new string[jobs.Length];
    Parallel.For(0, jobs.Length, i =>
    {
        var (folder, name, render, channels, quality) = jobs[i];
        var buffer = render();
        var wav = Path.Combine(work, name + ".wav");
        // Seed and serial both follow the table index, so reordering jobs changes the values each
        // one gets.
        AudioFiles.WriteWav(wav, buffer, channels, seed: 1000 + i);
        var targetDir = Path.Combine(outputRoot, folder);
        Directory.CreateDirectory(targetDir);
        var ogg = Path.Combine(targetDir, name + ".ogg");
        AudioFiles.Encode(oggenc, wav, ogg, quality, serial: 0x506F0000 + i);
        if (wavCopies is not null)
        {
            Directory.CreateDirectory(wavCopies);
            File.Copy(wav, Path.Combine(wavCopies, name + ".wav"), overwrite: true);
        }

        var seconds = (double)buffer.Length / Instruments.SampleRate;
        reports[i] = string.Create(
            CultureInfo.InvariantCulture,
            $"{folder}/{name}.ogg  {seconds:0.00} s  peak {Decibels(buffer.Peak()):0.0} dBFS  rms {Decibels(Rms(buffer)):0.0} dBFS  {new FileInfo(ogg).Length / 1024} KiB");
    });

    foreach (var line in reports)
    {
        Console.WriteLine(line);
    }
}
finally
{
    // Runs even when a job throws, so the intermediate WAVs do not pile up.
    Directory.Delete(work, recursive: true);
}

return 0;

// The floor turns silence into -180 dB instead of minus infinity.
static double Decibels(double x) => 20 * Math.Log10(Math.Max(x, 1e-9));

static double Rms(StereoBuffer b)
{
    var sum = 0.0;
    for (var i = 0; i < b.Length; i++)
    {
        sum += (b.Left[i] * b.Left[i]) + (b.Right[i] * b.Right[i]);
    }

    return Math.Sqrt(sum / (2.0 * b.Length));
}
