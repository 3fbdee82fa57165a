namespace Poporun.Game;

/// <summary>Where the game's resources are: the folder the build copies beside the program.</summary>
public static class GameResources
{
    public const string FolderName = "resources";

    /// <summary>
    /// The resources beside the running program; failing that (a program built without the
    /// copies), the game's own folder in the source tree above it.
    /// </summary>
    public static string Folder()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, FolderName);
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var source = Path.Combine(dir.FullName, "src", "Poporun.Game", FolderName);
            if (Directory.Exists(source)) return source;
        }
        return beside;
    }
}
