using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Clouds the pool as the water gets dirty: a murky layer over the water whose opacity follows
/// the water quality. Purely a look; the care rules live in <see cref="WaterManager"/>.
/// </summary>
public sealed class WaterTint : Component
{
    /// <summary>How murky the water looks at 0 percent.</summary>
    public float maxAlpha = 0.45f;
    public float refreshIntervalSec = 1;
    public Color murk = Color.FromBytes(0x6B, 0x74, 0x3A);

    /// <summary>The water whose quality the tint shows.</summary>
    public WaterManager? waterManager;

    private Renderer? _renderer;
    private float _timer;

    protected override void Start()
    {
        _renderer = GetComponent<Renderer>();
        Refresh();
    }

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer < refreshIntervalSec) return;
        _timer = 0;
        Refresh();
    }

    private void Refresh()
    {
        if (waterManager is null || _renderer is null) return;
        var quality = Math.Clamp(waterManager._getWaterQuality(), 0, 100);
        _renderer.Color = murk.WithAlpha(maxAlpha * (100 - quality) / 100f);
    }
}
