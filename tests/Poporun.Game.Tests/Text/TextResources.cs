using System.Text;
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Text;

/// <summary>
/// A throw-away resources folder holding only what a test writes into it, and a headless game
/// that loads from it, so the tests do not depend on the shipped table's wording.
/// </summary>
internal sealed class TextResources : IDisposable
{
    private readonly Dictionary<HeadlessHost, GameContext> _games = [];

    public TextResources()
    {
        Folder = Path.Combine(Path.GetTempPath(), "poporun-text-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    public TextResources WriteText(string path, string text) => WriteBytes(path, new UTF8Encoding(false).GetBytes(text));

    public TextResources WriteBytes(string path, byte[] bytes)
    {
        var full = Path.Combine(Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>Stand-in font files: the loader only has to find them.</summary>
    public TextResources WithFonts(params string[] paths)
    {
        foreach (var p in paths) WriteBytes(p + ".otf", [0x4f, 0x54, 0x54, 0x4f]);
        return this;
    }

    public HeadlessHost StartGame(SystemLanguage device = SystemLanguage.English, string? storedLanguage = null)
    {
        var settings = new MemorySettingsStore();
        if (storedLanguage is not null) settings.SetString(StringMasterManager.LANG_NAME_SAVE_KEY, storedLanguage);
        return new HeadlessHost(new HeadlessOptions
        {
            ResourcesFolder = Folder,
            Settings = settings,
            Device = new DeviceInfo { SystemLanguage = device },
        });
    }

    /// <summary>The game's context of a host that <see cref="StartGame"/> made (one per host).</summary>
    public GameContext ContextOf(HeadlessHost host)
    {
        if (!_games.TryGetValue(host, out var game)) _games[host] = game = new GameContext(host.Runtime, new GameConfig());
        return game;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Litter in the temp folder is harmless.
        }
    }
}
