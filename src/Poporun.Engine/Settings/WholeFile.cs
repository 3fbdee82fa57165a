namespace Poporun.Engine;

/// <summary>
/// Writes a file in one piece: the bytes go to a temporary file beside it, which then replaces
/// the old one, so a reader never finds half a file. A write that fails (a full disk, a folder
/// that cannot be written) takes its temporary file away again instead of leaving it to fill
/// the disk, and throws as the write did. A file that must outlive a power cut (the save) is
/// flushed to the disk before it replaces the old one. Also the two small things every such writer needs:
/// taking a leftover away, and telling a full disk from other failures.
/// </summary>
public static class WholeFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes, string tempSuffix = ".tmp", bool flushToDisk = false)
    {
        var temp = path + tempSuffix;
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                if (flushToDisk) file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void Write(string path, string text, string tempSuffix = ".tmp") =>
        Write(path, new System.Text.UTF8Encoding(false).GetBytes(text), tempSuffix);

    /// <summary>Deletes <paramref name="path"/> if it can (no path at all is nothing to delete); a failure is left to the caller's own error.</summary>
    public static void TryDelete(string path)
    {
        if (path.Length == 0) return;
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left behind; the failure that brought the caller here is what gets reported.
        }
    }

    /// <summary>A write that found no room: ENOSPC on Linux and macOS, ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL on Windows.</summary>
    public static bool IsDiskFull(Exception ex) =>
        ex is IOException io && (OperatingSystem.IsWindows() ? (io.HResult & 0xFFFF) is 112 or 39 : io.HResult == 28);
}
