using System.Globalization;
using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The quality of the pool's water: a whole percentage falling from 100 to 0 over seven days
/// since the last water change, counted from a stored moment so it keeps falling while the app
/// is closed. The pool shows one dirt object for every full ten percent lost; at 0 the pet dies.
/// </summary>
public sealed class WaterManager(GameContext context) : Component
{
    internal const double DEATH_WATER_QUALITY_SECONDS = 604800;
    private const double HALF_WATER_QUALITY_SECONDS = 302400;
    private const double NEAR_DEATH_WATER_QUALITY_SECONDS = 514080;
    private const int DIRT_SPRITE_COUNT = 4;
    private const float DIRT_PIXELS_PER_UNIT = 200;

    /// <summary>Shows the quality as "N%".</summary>
    public Label? waterText;

    /// <summary>One dirt object.</summary>
    public Template? sitTemplate;

    public string lastWaterChangeDateSaveKey = "lastWaterChangeDate";
    public AppManager? appManager;

    /// <summary>The scene's full-screen fade, which covers the water change.</summary>
    public CameraFade? cameraFade;

    /// <summary>The music choice: the water change sounds only while a track is selected.</summary>
    public BgmManager? bgmManager;

    public float UPDATE_INTERVAL_SEC = 10;
    public float updateIntervalCount;

    /// <summary>The dirt objects now shown, oldest first.</summary>
    public List<SceneObject> sitList = [];

    private TimeProvider Clock => Runtime.Clock;

    private AppManager? App => appManager;

    /// <summary>A dirt speck: one of the dirt pictures (taken in turn), drawn on the dirt layer.</summary>
    public static Template CreateSitTemplate(Runtime runtime)
    {
        var sprites = new Sprite?[DIRT_SPRITE_COUNT];
        for (var i = 0; i < DIRT_SPRITE_COUNT; i++)
        {
            sprites[i] = runtime.Resources.LoadSprite("Sprites/Dirt/dirt_" + i.ToString(CultureInfo.InvariantCulture), DIRT_PIXELS_PER_UNIT);
        }
        // Taken in turn rather than at random: the placement of each speck draws its own random
        // numbers, and the look must not take any from that sequence.
        var next = 0;
        return new Template("sit", rt =>
        {
            var obj = rt.CreateObject("sit");
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprites[next];
            renderer.SortingLayerName = "Dirt";
            next = (next + 1) % DIRT_SPRITE_COUNT;
            return obj;
        });
    }

    protected override void Update()
    {
        updateIntervalCount += Time.DeltaTime;
        if (updateIntervalCount > UPDATE_INTERVAL_SEC && !IsPausedState())
        {
            updateIntervalCount = 0;
            _updateWaterColor();
        }
    }

    /// <summary>True while the water has not yet reached 0 percent.</summary>
    public bool isAlive() => 100 - TruncatedLoss() > 0;

    public void updateWaterColor() => _updateWaterColor();

    /// <summary>The water display: the percentage, one dirt object per ten percent lost, and death at 0.</summary>
    public void _updateWaterColor()
    {
        var q = _getWaterQuality();
        if (waterText is not null) PercentText.Show(waterText, q);

        // Above 100 percent (the clock was set back) the count would be negative: no dirt.
        var n = Math.Max(0, (100 - q) / 10);
        if (n > sitList.Count)
        {
            var add = n - sitList.Count;
            for (var i = 0; i < add; i++) AddSit();
        }
        else if (n < sitList.Count)
        {
            while (sitList.Count > 0 && sitList.Count > n)
            {
                Destroy(sitList[0]);
                sitList.RemoveAt(0);
            }
        }

        if (q <= 0) App?.SetState(STATE.DIE);
    }

    /// <summary>The quality in whole percent: 0 at the lowest, above 100 when the clock was set back.</summary>
    public int _getWaterQuality()
    {
        var q = 100 - TruncatedLoss();
        if (q < 0) q = 0;
        // Only a clock set back by decades reaches this; it must not wrap round to a negative.
        return q > int.MaxValue ? int.MaxValue : (int)q;
    }

    /// <summary>Starts the water change on this object.</summary>
    public void changeWater() => StartSequence(_execChangeWater());

    /// <summary>The water of a new pet is fresh, and the display shows it.</summary>
    public void SetWaterClean()
    {
        _updateLastWaterChangeDateString();
        _updateWaterColor();
    }

    public void _updateLastWaterChangeDateString() => Settings.SetString(lastWaterChangeDateSaveKey, StoredTime.Now(Clock));

    public string _getLastWaterChangeDateString() => StoredTime.GetOrCreate(Settings, lastWaterChangeDateSaveKey, Clock, Log);

    public double _getPassedSecFromLastWaterChangeDate() => StoredTime.PassedSeconds(Settings, lastWaterChangeDateSaveKey, Clock, Log);

    public double _getDeathWaterQualitySeconds() => DEATH_WATER_QUALITY_SECONDS;

    /// <summary>Seconds left until the quality is 50; negative once passed.</summary>
    public double getHalfWaterQualitySeconds() => HALF_WATER_QUALITY_SECONDS - _getPassedSecFromLastWaterChangeDate();

    /// <summary>Seconds left until the quality is 15; negative once passed.</summary>
    public double getNearDeathWaterQualitySeconds() => NEAR_DEATH_WATER_QUALITY_SECONDS - _getPassedSecFromLastWaterChangeDate();

    /// <summary>Fresh water from now on; the display follows at its next refresh.</summary>
    public void reset() => _updateLastWaterChangeDateString();

    /// <summary>The water change: cover the screen, renew the water under the cover, uncover.</summary>
    public IEnumerator<Wait?> _execChangeWater()
    {
        var fade = cameraFade;
        if (bgmManager is { } bgm && bgm.IsBgmAvailable()) context.AudioManager.PlaySe("shine3", 1, 1);
        fade?.StartFade(new Color(0, 0, 0, 1), 0.5f);
        yield return Wait.Seconds(0.5f);

        _updateLastWaterChangeDateString();
        FindSingle<DiaryKeeper>()?.Note(HistoryKinds.Water);
        _updateWaterColor();
        fade?.StartFade(new Color(0.9f, 1, 1, 1), 0.5f);
        yield return Wait.Seconds(0.4f);

        fade?.StartFade(new Color(0, 0, 0, 0), 2f);
        yield return Wait.Seconds(1f);

        // The end dialog comes up while the cover is still fading out.
        App?.SetState(STATE.WATER_CHANGE_END);
    }

    private void AddSit()
    {
        if (sitTemplate is null)
        {
            Log.Error("WaterManager: no dirt template");
            return;
        }
        var px = Random.Range(-3f, 3f);
        var py = Random.Range(-4f, 2f);
        var rz = Random.Range(-180f, 180f);
        var sx = Random.Range(-0.25f, 0.25f);
        var sy = Random.Range(-0.25f, 0.25f);
        var sit = Instantiate(sitTemplate, new Vector3(px, py, 0), Transform.Rotation);
        sit.Transform.LocalRotation += rz;
        var s = sit.Transform.LocalScale;
        sit.Transform.LocalScale = new Vector3(s.X + sx, s.Y + sy, s.Z);
        sitList.Add(sit);
    }

    // 100 - this is the quality before the lower bound; doubles, so no elapsed time overflows.
    private double TruncatedLoss()
    {
        var x = _getPassedSecFromLastWaterChangeDate() / DEATH_WATER_QUALITY_SECONDS * 100;
        return Math.Truncate(x);
    }

    private bool IsPausedState()
    {
        var state = App?.state ?? STATE.NORMAL;
        return state is STATE.CANT_UPDATE_WAITING or STATE.DIE or STATE.RESET;
    }
}
