using System.Numerics;
using System.Text.Json;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>One animation of the pet as the artwork describes it.</summary>
public sealed record PetClipInfo(string Name, float Fps, bool Loop, IReadOnlyList<string> Frames, string? Next);

/// <summary>
/// The pet's artwork description ("Sprites/Pet/pet.json"): frame size, pixels per world unit,
/// the pivot and the mouth in pixels from the top-left corner of a frame, the body circle in
/// world units at scale 1, and the clips.
/// </summary>
public sealed record PetManifest(
    int FrameWidth,
    int FrameHeight,
    float PixelsPerUnit,
    Vector2 Pivot,
    Vector2 Mouth,
    float ColliderRadius,
    Vector2 ColliderOffset,
    IReadOnlyList<PetClipInfo> Clips)
{
    /// <summary>The look used when the artwork is missing or unreadable: the size and mouth the artwork is drawn to.</summary>
    public static PetManifest Fallback { get; } = new(512, 512, 800, new Vector2(256, 256), new Vector2(118, 284), 0.175f, Vector2.Zero, []);

    /// <summary>The sprite pivot, normalised from the lower-left corner as sprites take it.</summary>
    public Vector2 NormalisedPivot => new(Pivot.X / FrameWidth, 1 - Pivot.Y / FrameHeight);

    /// <summary>The mouth relative to the pet's origin in world units at scale 1 (y up).</summary>
    public Vector3 MouthOffset => new((Mouth.X - Pivot.X) / PixelsPerUnit, (Pivot.Y - Mouth.Y) / PixelsPerUnit, 0);

    /// <summary>Reads the description; null when the text is not a usable one (the reason goes to <paramref name="problem"/>).</summary>
    public static PetManifest? Parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not an object";
                return null;
            }
            var width = (int)Number(root, "frameWidth", 0);
            var height = (int)Number(root, "frameHeight", 0);
            var ppu = Number(root, "pixelsPerUnit", 0);
            if (width <= 0 || height <= 0 || ppu <= 0 || !float.IsFinite(ppu))
            {
                problem = "frame size or pixelsPerUnit missing or not positive";
                return null;
            }
            var pivot = Point(root, "pivot", new Vector2(width / 2f, height / 2f));
            var mouth = Point(root, "mouth", pivot);
            var radius = Fallback.ColliderRadius;
            var offset = Vector2.Zero;
            if (root.TryGetProperty("collider", out var collider) && collider.ValueKind == JsonValueKind.Object)
            {
                radius = Number(collider, "radius", radius);
                offset = new Vector2(Number(collider, "offsetX", 0), Number(collider, "offsetY", 0));
                if (radius <= 0 || !float.IsFinite(radius)) radius = Fallback.ColliderRadius;
            }
            var clips = new List<PetClipInfo>();
            if (root.TryGetProperty("clips", out var clipArray) && clipArray.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in clipArray.EnumerateArray())
                {
                    if (ReadClip(c) is { } clip) clips.Add(clip);
                }
            }
            return new PetManifest(width, height, ppu, pivot, mouth, radius, offset, clips);
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    private static PetClipInfo? ReadClip(JsonElement c)
    {
        if (c.ValueKind != JsonValueKind.Object) return null;
        if (!c.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(name.GetString())) return null;
        var fps = Number(c, "fps", 0);
        if (fps <= 0 || !float.IsFinite(fps)) return null;
        var loop = c.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
        var frames = new List<string>();
        if (c.TryGetProperty("frames", out var f) && f.ValueKind == JsonValueKind.Array)
        {
            foreach (var frame in f.EnumerateArray())
            {
                // Frames are plain file names beside the description; anything else is skipped.
                if (frame.ValueKind == JsonValueKind.String && frame.GetString() is { Length: > 0 } file
                    && file.IndexOfAny(['/', '\\']) < 0 && file != "..")
                {
                    frames.Add(file);
                }
            }
        }
        string? next = c.TryGetProperty("next", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        return new PetClipInfo(name.GetString()!, fps, loop, frames, string.IsNullOrEmpty(next) ? null : next);
    }

    private static float Number(JsonElement obj, string name, float fallback) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    private static Vector2 Point(JsonElement obj, string name, Vector2 fallback)
    {
        if (!obj.TryGetProperty(name, out var p) || p.ValueKind != JsonValueKind.Object) return fallback;
        return new Vector2(Number(p, "x", fallback.X), Number(p, "y", fallback.Y));
    }
}

/// <summary>
/// Builds the pet and its tap effect from the artwork under "Sprites/": the pet object with its
/// behaviour, tap collider and tap input, a drawn child with the animation clips, and the mouth
/// marker "mouse_pos". The artwork faces left; the pet mirrors itself to face right.
/// </summary>
public static class PetLook
{
    public const string MANIFEST_PATH = "Sprites/Pet/pet";
    public const string PET_SPRITE_FOLDER = "Sprites/Pet/";
    public const string PET_OBJECT_NAME = "Player";
    public const string GRAPHIC_OBJECT_NAME = "PlayerGraphic";
    public const string MOUTH_OBJECT_NAME = "mouse_pos";
    public const string SORTING_LAYER = "Player";
    public const string DEFAULT_CLIP = "Wait";

    public const string TAP_EFFECT_NAME = "tap_effect";
    public const string TAP_EFFECT_CLIP = "tap";
    public const string TAP_EFFECT_SPRITE_FORMAT = "Sprites/Effect/tap_{0:00}";
    public const int TAP_EFFECT_FRAMES = 8;
    public const float TAP_EFFECT_FPS = 20;

    // The 256-pixel ring spreads to about half a world unit: big enough to see under a finger.
    public const float TAP_EFFECT_PIXELS_PER_UNIT = 512;

    /// <summary>Every trigger the pet fires; each plays the clip of the same name.</summary>
    public static readonly IReadOnlyList<string> TriggerNames =
        ["Wait", "Kyoro1", "Kyoro2", "Kyoro3", "Kyoro4", "Walk", "Dash", "Eat", "Sleep", "Hikkomi", "Mezame", "Amae"];

    /// <summary>The artwork description, or the fallback (with a log line) when it is missing or unreadable.</summary>
    public static PetManifest LoadManifest(Runtime rt)
    {
        var text = rt.Resources.LoadText(MANIFEST_PATH);
        if (text is null)
        {
            rt.Log.Error("PetLook: no " + MANIFEST_PATH + ".json; the pet is built without pictures");
            return PetManifest.Fallback;
        }
        var manifest = PetManifest.Parse(text, out var problem);
        if (manifest is null)
        {
            rt.Log.Error("PetLook: " + MANIFEST_PATH + ".json unreadable (" + problem + "); the pet is built without pictures");
            return PetManifest.Fallback;
        }
        return manifest;
    }

    /// <summary>
    /// Builds the pet in the running scene at the pool's centre, with its tap effect. The scene
    /// still sets <see cref="Player.nameText"/>.
    /// </summary>
    public static SceneObject CreatePetObject(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var rt = context.Runtime;
        var manifest = LoadManifest(rt);
        var tapEffect = CreateTapEffectTemplate(rt);
        // Built as one batch so that the pet wakes with its children in place, also when this
        // runs outside a scene build.
        return rt.Build(() =>
        {
            var root = rt.CreateObject(PET_OBJECT_NAME);
            var player = root.AddComponent(new Player(context));
            player.tapEffectTemplate = tapEffect;
            root.AddComponent(new CircleCollider2D { Radius = manifest.ColliderRadius, Offset = manifest.ColliderOffset });
            root.AddComponent(new PlayAreaTapInput { player = player });

            var graphic = rt.CreateObject(GRAPHIC_OBJECT_NAME, root.Transform);
            var renderer = graphic.AddComponent(new SpriteRenderer { SortingLayerName = SORTING_LAYER });
            var animator = graphic.AddComponent(new Animator { Target = renderer, DefaultClip = DEFAULT_CLIP });
            foreach (var clip in BuildClips(rt, manifest)) animator.AddClip(clip);
            foreach (var trigger in TriggerNames)
            {
                if (!animator.HasClip(trigger)) rt.Log.Warning("PetLook: no clip for \"" + trigger + "\"");
            }

            var mouth = rt.CreateObject(MOUTH_OBJECT_NAME, root.Transform);
            mouth.Transform.LocalPosition = manifest.MouthOffset;
            return root;
        });
    }

    /// <summary>The clips of the description with their pictures; frames whose picture is missing are left out.</summary>
    public static List<AnimationClip> BuildClips(Runtime rt, PetManifest manifest)
    {
        var clips = new List<AnimationClip>();
        foreach (var info in manifest.Clips)
        {
            var frames = new List<Sprite>();
            foreach (var file in info.Frames)
            {
                var path = PET_SPRITE_FOLDER + (file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? file[..^4] : file);
                if (rt.Resources.LoadSprite(path, manifest.PixelsPerUnit, manifest.NormalisedPivot) is { } sprite) frames.Add(sprite);
            }
            clips.Add(new AnimationClip(info.Name, frames, info.Fps, info.Loop, info.Next));
        }
        return clips;
    }

    /// <summary>
    /// The effect shown at a tap point: a spreading ring that plays once and then removes its
    /// object (with no pictures it removes itself on its first frame).
    /// </summary>
    public static Template CreateTapEffectTemplate(Runtime rt)
    {
        var frames = new List<Sprite>();
        for (var i = 0; i < TAP_EFFECT_FRAMES; i++)
        {
            var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, TAP_EFFECT_SPRITE_FORMAT, i);
            if (rt.Resources.LoadSprite(path, TAP_EFFECT_PIXELS_PER_UNIT) is { } sprite) frames.Add(sprite);
        }
        var clip = new AnimationClip(TAP_EFFECT_CLIP, frames, TAP_EFFECT_FPS, loop: false);
        return new Template(TAP_EFFECT_NAME, r =>
        {
            var obj = r.CreateObject(TAP_EFFECT_NAME);
            var renderer = obj.AddComponent(new SpriteRenderer { SortingLayerName = "Effect" });
            var animator = obj.AddComponent(new Animator { Target = renderer, DefaultClip = TAP_EFFECT_CLIP });
            animator.AddClip(clip);
            obj.AddComponent<Animation>();
            return obj;
        });
    }
}
