using System.Buffers.Binary;
using Raylib_cs;

namespace Poporun.Desktop.Tests;

/// <summary>
/// Decodes the shipped music and sound effects with the same library the game plays them with, and checks what a
/// listener would notice: a file that does not load, is cut short, is silent, clips, or clicks where the music loops.
/// </summary>
public sealed class AudioAssetTests
{
    private const double FullScale = 32768.0;

    public static TheoryData<string, bool, int> Clips => new()
    {
        { "BGM/bgm_01.ogg", true, 2 },
        { "BGM/bgm_02.ogg", true, 2 },
        { "SE/eat.ogg", false, 1 },
        { "SE/swallowing.ogg", false, 1 },
        { "SE/shine3.ogg", false, 1 },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_decodes_to_a_clean_sound_of_the_right_length(string clip, bool isMusic, int channels)
    {
        var audio = Decode(Path.Combine(AudioFolder(), clip));

        Assert.Equal(44100, audio.SampleRate);
        Assert.Equal(channels, audio.Channels.Length);
        if (isMusic)
        {
            Assert.InRange(audio.Seconds, 40.0, 600.0);
        }
        else
        {
            Assert.InRange(audio.Seconds, 0.05, 3.0);
        }

        foreach (var samples in audio.Channels)
        {
            Assert.InRange(Peak(samples), 0.1, 0.99);
            Assert.InRange(Rms(samples, 0, samples.Length), 0.01, 0.5);
            Assert.True(LongestRunAtFullScale(samples) < 3, $"{clip} clips");
        }
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_joins_without_a_click(string clip, bool isMusic, int channels)
    {
        var audio = Decode(Path.Combine(AudioFolder(), clip));
        Assert.Equal(channels, audio.Channels.Length);
        foreach (var samples in audio.Channels)
        {
            var n = samples.Length;
            if (isMusic)
            {
                // Played on repeat, the last sample is followed by the first. Carrying the waveform's last slope on
                // across the seam must land close to the first sample: no nearer than the curve bends anyway either
                // side of it, plus a little for the encoder's noise. A cut or a jump in the middle of a note fails.
                var window = audio.SampleRate / 1000;
                var bend = Math.Max(LargestBend(samples, n - window, n), LargestBend(samples, 0, window));
                var carriedOn = (2.0 * samples[n - 1]) - samples[n - 2];
                var miss = Math.Abs(samples[0] - carriedOn);
                Assert.True(miss <= (4 * bend) + 0.002, $"{clip}: the loop seam misses by {miss:F4}, the curve bends by {bend:F4} around it");

                var whole = Rms(samples, 0, n);
                var half = audio.SampleRate / 2;
                Assert.True(Rms(samples, n - half, n) > whole / 10, $"{clip} fades out before the loop seam");
                Assert.True(Rms(samples, 0, half) > whole / 10, $"{clip} fades in after the loop seam");
            }
            else
            {
                // A one-shot must fall back to silence at both ends, or it clicks as it starts and stops.
                Assert.True(Math.Abs(samples[0]) < 0.02, $"{clip} starts on {samples[0]:F4}");
                Assert.True(Math.Abs(samples[n - 1]) < 0.02, $"{clip} ends on {samples[n - 1]:F4}");
            }
        }
    }

    private sealed record DecodedAudio(int SampleRate, float[][] Channels)
    {
        public double Seconds => (double)Channels[0].Length / SampleRate;
    }

    private static string AudioFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Poporun.slnx")))
            {
                return Path.Combine(dir.FullName, "src", "Poporun.Game", "resources", "Audio");
            }
        }

        throw new DirectoryNotFoundException("no Poporun.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Loads the clip with raylib's own decoder, then has raylib write it out as 16-bit PCM and reads that back, which
    /// gives the decoded samples without touching native memory from here.
    /// </summary>
    private static DecodedAudio Decode(string path)
    {
        Assert.True(File.Exists(path), path + " is missing");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var wave = Raylib.LoadWave(path);
        var pcm = Path.Combine(Path.GetTempPath(), $"poporun-audio-test-{Guid.NewGuid():N}.wav");
        try
        {
            Assert.True(Raylib.IsWaveValid(wave), path + " does not decode");
            Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 16, (int)wave.Channels);
            Assert.True(Raylib.ExportWave(wave, pcm), "could not write the decoded samples of " + path);
            return ReadPcm16(File.ReadAllBytes(pcm));
        }
        finally
        {
            Raylib.UnloadWave(wave);
            File.Delete(pcm);
        }
    }

    private static DecodedAudio ReadPcm16(byte[] file)
    {
        Assert.Equal("RIFF"u8.ToArray(), file[..4]);
        Assert.Equal("WAVE"u8.ToArray(), file[8..12]);
        int channels = 0, sampleRate = 0, bits = 0;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(file, at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
            var body = file.AsSpan(at + 8, Math.Min(size, file.Length - at - 8));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                Assert.Equal(16, bits);
                Assert.InRange(channels, 1, 8);
                var frames = body.Length / (2 * channels);
                var result = new float[channels][];
                for (var c = 0; c < channels; c++)
                {
                    result[c] = new float[frames];
                    for (var i = 0; i < frames; i++)
                    {
                        result[c][i] = (float)(BinaryPrimitives.ReadInt16LittleEndian(body[(2 * ((i * channels) + c))..]) / FullScale);
                    }
                }

                return new DecodedAudio(sampleRate, result);
            }

            at += 8 + size + (size & 1);
        }

        throw new InvalidDataException("no data chunk in the decoded samples");
    }

    private static double Peak(float[] samples) => samples.Max(Math.Abs);

    private static double Rms(float[] samples, int from, int to)
    {
        var sum = 0.0;
        for (var i = from; i < to; i++)
        {
            sum += samples[i] * (double)samples[i];
        }

        return Math.Sqrt(sum / (to - from));
    }

    /// <summary>The largest second difference in [from, to): how sharply the waveform turns there.</summary>
    private static double LargestBend(float[] samples, int from, int to)
    {
        var largest = 0.0;
        for (var i = from + 1; i < to - 1; i++)
        {
            largest = Math.Max(largest, Math.Abs(samples[i + 1] - (2.0 * samples[i]) + samples[i - 1]));
        }

        return largest;
    }

    private static int LongestRunAtFullScale(float[] samples)
    {
        int longest = 0, run = 0;
        foreach (var s in samples)
        {
            run = Math.Abs(s) >= 32700 / FullScale ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }

        return longest;
    }
}
