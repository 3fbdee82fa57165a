using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// A sheet of the pet for checking its look (<c>--scene pet-gallery</c>): six animations at the
/// smallest size (5 cm) facing left and mirrored, and the pet at 30 cm both ways, on the pool.
/// The window tests capture it; a developer opens it after redrawing the art.
/// </summary>
public sealed class PetGalleryScene : ISceneBuilder
{
    public const string SceneName = "pet-gallery";

    /// <summary>The animations of the small rows, left to right.</summary>
    public static readonly IReadOnlyList<string> SmallClips = ["Wait", "Walk", "Eat", "Sleep", "HikkomiHold", "Amae"];

    /// <summary>World x of the small pets' columns, and y of the rows (facing left, mirrored).</summary>
    public static readonly IReadOnlyList<float> Columns = [-2.25f, -1.35f, -0.45f, 0.45f, 1.35f, 2.25f];
    public const float RowLeft = 3.0f;
    public const float RowMirrored = 1.8f;

    /// <summary>The large pair: x of each, the row, and the scale of 30 cm (the size is scale × 5 cm).</summary>
    public static readonly IReadOnlyList<float> LargeColumns = [-1.4f, 1.4f];
    public const float RowLarge = -1.6f;
    public const float LargeScale = 6;

    public string Name => SceneName;

    public void Build(Runtime rt)
    {
        var cameraObject = rt.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent(new Camera { OrthographicSize = 5, BackgroundColor = Color.FromBytes(0x2A, 0x6F, 0x8C) });
        var pool = rt.CreateObject("Pool");
        pool.AddComponent(new SpriteRenderer { Sprite = rt.Resources.LoadSprite("Sprites/Pool/pool", 96), SortingLayerName = "Background" });

        var manifest = PetLook.LoadManifest(rt);
        var clips = PetLook.BuildClips(rt, manifest);
        for (var i = 0; i < SmallClips.Count; i++)
        {
            Pet(rt, clips, SmallClips[i], new Vector3(Columns[i], RowLeft, 0), 1, mirrored: false);
            Pet(rt, clips, SmallClips[i], new Vector3(Columns[i], RowMirrored, 0), 1, mirrored: true);
        }
        Pet(rt, clips, "Wait", new Vector3(LargeColumns[0], RowLarge, 0), LargeScale, mirrored: false);
        Pet(rt, clips, "Wait", new Vector3(LargeColumns[1], RowLarge, 0), LargeScale, mirrored: true);
    }

    private static void Pet(Runtime rt, List<AnimationClip> clips, string clip, Vector3 at, float scale, bool mirrored)
    {
        var obj = rt.CreateObject("pet " + clip);
        obj.Transform.Position = at;
        obj.Transform.LocalScale = new Vector3(mirrored ? -scale : scale, scale, 1);
        var renderer = obj.AddComponent(new SpriteRenderer { SortingLayerName = PetLook.SORTING_LAYER });
        var animator = obj.AddComponent(new Animator { Target = renderer, DefaultClip = clip });
        foreach (var c in clips) animator.AddClip(c);
    }
}
