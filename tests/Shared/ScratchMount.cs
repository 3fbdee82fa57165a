using System.Diagnostics;

namespace Poporun.Testing;

/// <summary>
/// A small file system of a test's own, for a disk that really fills up or a folder that really
/// cannot be written: a tmpfs of a few kilobytes mounted on a fresh folder. Permissions alone
/// do not stop a test running as root, a read-only mount does. Mounting needs the right to
/// mount (root with CAP_SYS_ADMIN); <see cref="CanMount"/> says whether this machine gives it.
/// </summary>
public sealed class ScratchMount : IDisposable
{
    public const string NoMountReason = "the test needs to mount a small tmpfs (root with CAP_SYS_ADMIN), which this machine does not allow";

    private static readonly Lazy<bool> s_canMount = new(() =>
    {
        try
        {
            using var probe = new ScratchMount(64 * 1024);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    });

    private readonly string _filler;

    public ScratchMount(long bytes)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "poporun-mount-" + Guid.NewGuid().ToString("N"));
        _filler = System.IO.Path.Combine(Path, "filler");
        Directory.CreateDirectory(Path);
        if (!OperatingSystem.IsLinux() || !Run("mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0777", "poporun-test", Path))
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("could not mount a tmpfs at " + Path);
        }
    }

    public static bool CanMount => s_canMount.Value;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Takes every free byte, so the next write fails with "no space left on device".</summary>
    public void Fill()
    {
        var chunk = new byte[1024];
        using var stream = new FileStream(_filler, FileMode.Append, FileAccess.Write);
        try
        {
            while (true)
            {
                stream.Write(chunk);
                stream.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
        try
        {
            stream.Dispose();
        }
        catch (IOException)
        {
            // The last buffered bytes had no room either.
        }
    }

    /// <summary>Gives the space taken by <see cref="Fill"/> back.</summary>
    public void Free() => System.IO.File.Delete(_filler);

    public void MakeReadOnly() => Remount("remount,ro");

    public void MakeWritable() => Remount("remount,rw");

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Litter in the temp folder is harmless.
        }
    }

    private void Remount(string how)
    {
        if (!Run("mount", "-o", how, Path)) throw new InvalidOperationException($"could not {how} {Path}");
    }

    private static bool Run(string command, params string[] args)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process is null) return false;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A fact that needs <see cref="ScratchMount"/>; skipped, saying why, where mounting is not allowed.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!ScratchMount.CanMount) Skip = ScratchMount.NoMountReason;
    }
}
