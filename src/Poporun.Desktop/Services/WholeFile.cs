namespace Poporun.Desktop.Services;

/// <summary>
/// Writes a file in one piece: the bytes go to a temporary file beside it, which then replaces
/// the old one, so a reader never finds half a file. A write that fails (a full disk, a folder
/// that cannot be written) takes its temporary file away again instead of leaving it to fill
/// the disk, and throws as the write did.
/// </summary>
public static class WholeFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes, string tempSuffix = ".tmp")
    {
        var temp = path + tempSuffix;
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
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

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done here; the write's own error is what is reported.
        }
    }
}
