using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// A small thought bubble over the pet that shows how it feels: a food pellet when its
/// fullness is below 30%, murky water when the water quality is below 30% (taking turns every
/// two seconds when both are). It only draws: it reads the diary keeper's latest pure reading
/// of the stored values and changes nothing.
/// </summary>
public sealed class MoodBubble : Component
{
    /// <summary>Below this percentage the pet shows that it wants something.</summary>
    public const int Threshold = 30;

    /// <summary>Seconds each of two wishes is shown before the other.</summary>
    public const float TurnSeconds = 2;

    public DiaryKeeper? diaryKeeper;
    public SceneObject? pet;
    public SceneObject? pelletIcon;
    public SceneObject? murkIcon;

    private SceneObject? _look;
    private float _clock;

    /// <summary>What the bubble shows now.</summary>
    public MoodKind Showing { get; private set; }

    /// <summary>Builds the bubble's objects (hidden) for <paramref name="pet"/>.</summary>
    public static MoodBubble Create(Runtime rt, SceneObject pet, DiaryKeeper keeper)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var root = rt.CreateObject("MoodBubble");
        var look = rt.CreateObject("MoodBubbleLook");
        look.Transform.SetParent(root.Transform);
        Shape(rt, "Tail", look, new Vector3(-0.2f, -0.3f, 0), new Vector2(0.13f, 0.11f), 0);
        Shape(rt, "Cloud", look, Vector3.Zero, new Vector2(0.62f, 0.52f), 0);
        var pellet = rt.CreateObject("MoodPellet");
        pellet.Transform.SetParent(look.Transform);
        pellet.AddComponent(new SpriteRenderer { Sprite = rt.Resources.LoadSprite("Sprites/Food/pellet", 260), SortingLayerName = "Foreground", SortingOrder = 2 });
        var murk = Shape(rt, "MoodMurk", look, Vector3.Zero, new Vector2(0.38f, 0.3f), 1, new Color(0.42f, 0.45f, 0.28f, 1));
        var dirt = rt.CreateObject("MoodDirt");
        dirt.Transform.SetParent(murk.Transform);
        dirt.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
        dirt.AddComponent(new SpriteRenderer { Sprite = rt.Resources.LoadSprite("Sprites/Dirt/dirt_0", 400), SortingLayerName = "Foreground", SortingOrder = 2 });
        look.SetActive(false);
        return root.AddComponent(new MoodBubble { diaryKeeper = keeper, pet = pet, pelletIcon = pellet, murkIcon = murk, _look = look });
    }

    private static SceneObject Shape(Runtime rt, string name, SceneObject parent, Vector3 at, Vector2 size, int order, Color? color = null)
    {
        var obj = rt.CreateObject(name);
        obj.Transform.SetParent(parent.Transform);
        obj.Transform.LocalPosition = at;
        obj.AddComponent(new ShapeRenderer { Shape = ShapeKind.Ellipse, Size = size, SortingLayerName = "Foreground", SortingOrder = order, Color = color ?? new Color(1, 1, 1, 0.93f) });
        return obj;
    }

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        var show = Choose();
        if (show != Showing)
        {
            Showing = show;
            pelletIcon?.SetActive(show == MoodKind.Hungry);
            murkIcon?.SetActive(show == MoodKind.MurkyWater);
            _look?.SetActive(show != MoodKind.None);
        }
        if (show == MoodKind.None || pet is null) return;
        // Above the pet's head and a little to the side, at any size, kept inside the pool.
        var p = pet.Transform.Position;
        var s = Math.Abs(pet.Transform.LocalScale.Y);
        var x = Math.Clamp(p.X + 0.22f * s + 0.15f, -2.4f, 2.4f);
        var y = Math.Min(p.Y + 0.3f * s + 0.35f, 4.2f);
        Transform.Position = new Vector3(x, y, 0);
    }

    private MoodKind Choose()
    {
        if (diaryKeeper is null || pet is not { ActiveInHierarchy: true }) return MoodKind.None;
        var hungry = diaryKeeper.Fullness < Threshold;
        var murky = diaryKeeper.WaterQuality < Threshold;
        if (hungry && murky) return (int)(_clock / TurnSeconds) % 2 == 0 ? MoodKind.Hungry : MoodKind.MurkyWater;
        return hungry ? MoodKind.Hungry : murky ? MoodKind.MurkyWater : MoodKind.None;
    }
}

/// <summary>What the mood bubble shows.</summary>
public enum MoodKind
{
    None,
    Hungry,
    MurkyWater,
}
