using System.Numerics;

namespace Poporun.Engine;

/// <summary>
/// Loads the game's packaged data by path from its resources folder, the way the game names
/// them: "Master/StringMaster", "Font/ja/1", "Audio/SE/eat". The extension is found by kind.
/// Paths never leave the folder.
/// </summary>
public sealed class ResourceLoader
{
    private static readonly IReadOnlyList<string> TextExtensions = [".csv", ".txt", ".json", ""];
    private static readonly IReadOnlyList<string> ImageExtensions = [".png", ""];
    private static readonly IReadOnlyList<string> AudioExtensions = [".ogg", ".wav", ".mp3", ""];
    private static readonly IReadOnlyList<string> FontExtensions = [".otf", ".ttf", ""];

    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite?> _sprites = new(StringComparer.Ordinal);
    private readonly Log _log;

    public ResourceLoader(string folder, IAudioBackend audio, Log log)
    {
        Folder = string.IsNullOrEmpty(folder) ? "" : Path.GetFullPath(folder);
        AudioBackend = audio;
        _log = log;
    }

    public string Folder { get; }
    public IAudioBackend AudioBackend { get; }

    /// <summary>Text files larger than this are refused: the game's tables are far smaller.</summary>
    public long MaxTextBytes { get; set; } = 32 * 1024 * 1024;

    /// <summary>The full path of a resource file, or null when there is none.</summary>
    public string? FindFile(string path, IReadOnlyList<string> extensions)
    {
        if (Folder.Length == 0 || string.IsNullOrEmpty(path)) return null;
        // A NUL makes the path functions throw; no resource name has one.
        if (path.Contains('\0', StringComparison.Ordinal) || Path.IsPathRooted(path) || path.Split('/', '\\').Any(part => part == "..")) return null;
        foreach (var ext in extensions)
        {
            var full = Path.GetFullPath(Path.Combine(Folder, path + ext));
            if (!full.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>A text resource (UTF-8), or null when it is missing or unreadable.</summary>
    public string? LoadText(string path)
    {
        var file = FindFile(path, TextExtensions);
        if (file is null) return null;
        try
        {
            if (new FileInfo(file).Length > MaxTextBytes)
            {
                _log.Error($"resources: {path} is larger than {MaxTextBytes} bytes");
                return null;
            }
            return File.ReadAllText(file);
        }
        catch (IOException ex)
        {
            _log.Error($"resources: {path}: {ex.Message}");
            return null;
        }
    }

    public Texture? LoadTexture(string path)
    {
        if (_textures.TryGetValue(path, out var cached)) return cached;
        var file = FindFile(path, ImageExtensions);
        var problem = "";
        var texture = file is null ? null : Texture.FromFile(file, out problem);
        if (file is null) _log.Warning($"resources: no image at {path}");
        else if (texture is null) _log.Warning($"resources: image {path} refused: {problem}");
        _textures[path] = texture;
        return texture;
    }

    /// <summary>A sprite of a whole image; the same path gives the same sprite.</summary>
    public Sprite? LoadSprite(string path, float pixelsPerUnit = 100, Vector2? pivot = null)
    {
        var key = path + "|" + pixelsPerUnit.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_sprites.TryGetValue(key, out var cached)) return cached;
        var texture = LoadTexture(path);
        var sprite = texture is null ? null : new Sprite(texture, pixelsPerUnit, pivot ?? new Vector2(0.5f, 0.5f));
        _sprites[key] = sprite;
        return sprite;
    }

    /// <summary>An audio clip named after its file, or null when there is none.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        var file = FindFile(path, AudioExtensions);
        return file is null ? null : AudioBackend.LoadClip(file);
    }

    /// <summary>The file of a font resource ("Font/ja/1"), or null.</summary>
    public string? FindFont(string path) => FindFile(path, FontExtensions);
}
