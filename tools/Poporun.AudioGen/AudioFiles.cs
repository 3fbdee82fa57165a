/*
 * Turns a stereo sample buffer into a 16-bit WAV file and has the external oggenc program encode
 * that file as Ogg Vorbis. The steps meet only through file paths: the WAV must be written and
 * closed before encoding, and the encoder path must come from a search that did not return null.
 */
using System.Diagnostics;
using System.Text;

namespace Poporun.AudioGen;

/// <summary>Writes WAV files and turns them into Ogg Vorbis with the system's oggenc.</summary>
internal static class AudioFiles
{
    /// <summary>Writes 16-bit PCM with triangular dither, so quiet tails fade into soft noise rather than grit.</summary>
    public static void WriteWav(string path, StereoBuffer buffer, int channels, int seed)
    {
        var rng = new Rng(seed);
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        // The header comes before the samples and states their size, so it is computed from the
        // frame count first.
        var dataBytes = buffer.Length * channels * 2;
        w.Write("RIFF"u8);
        // 36 counts the header bytes after this field: 4 for WAVE, 24 for the fmt chunk, 8 for the
        // data chunk's header. Ten stereo frames give 40 data bytes and 76 here.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(Instruments.SampleRate);
        w.Write(Instruments.SampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < buffer.Length; i++)
        {
            // Mono averages both sides, which keeps the sum in range; otherwise two samples are
            // written per frame, left first.
            if (channels == 1)
            {
                w.Write(ToPcm((buffer.Left[i] + buffer.Right[i]) * 0.5, rng));
            }
            else
            {
                w.Write(ToPcm(buffer.Left[i], rng));
                w.Write(ToPcm(buffer.Right[i], rng));
            }
        }
    }

    private static short ToPcm(double x, Rng rng)
    {
        var dither = rng.Next() - rng.Next();
        // Clamping comes before the cast, which could otherwise wrap a loud sample to the opposite
        // sign: 1.2 scales to about 39320 and is written as 32767.
        return (short)Math.Clamp(Math.Round((x * 32767) + dither), -32767, 32767);
    }

    /// <summary>The oggenc executable on PATH, or null when it is not installed.</summary>
    public static string? FindOggenc()
    {
        var name = OperatingSystem.IsWindows() ? "oggenc.exe" : "oggenc";
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        // The first match in PATH order wins; an unset PATH yields no folders and so null.
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Encodes with a fixed stream serial number so the same input always gives the same bytes.</summary>
    public static void Encode(string oggenc, string wavPath, string oggPath, int quality, int serial)
    {
        var start = new ProcessStartInfo(oggenc) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-Q", "-q", quality.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--serial", serial.ToString(System.Globalization.CultureInfo.InvariantCulture), "-o", oggPath, wavPath })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start oggenc");
        // Reading to the end before waiting keeps a full error pipe from blocking oggenc forever.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"oggenc failed on {wavPath} (exit {process.ExitCode}): {errors}");
        }
    }
}
