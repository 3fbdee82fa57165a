namespace Poporun.Desktop.Tests;

/// <summary>Reads a file the running game may still hold open for writing, or be replacing just now.</summary>
internal static class LiveFile
{
    /// <summary>The file's text as it is now; "" when it is not there (yet) or cannot be read this moment.</summary>
    public static string ReadAllText(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>The file's lines as they are now; none when it is not there (yet) or cannot be read this moment.</summary>
    public static List<string> ReadLines(string path)
    {
        var lines = new List<string>();
        using var reader = new StringReader(ReadAllText(path));
        while (reader.ReadLine() is { } line) lines.Add(line);
        return lines;
    }
}
