/*
 * Tests how water ages from full quality to none over 604800 seconds, and what that does to the
 * percent text, the dirt specks and the pet's state. Each test works on its own rig, already
 * stepped one frame in the NORMAL state. It sets how long ago the water was changed with
 * SetElapsed, then either calls WaterManager directly or runs frames until the periodic refresh
 * comes. Changing the saved date alone shows nothing, so a refresh must follow before text or
 * specks are read.
 */
using System.Numerics;
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Care;

public sealed class WaterManagerTests : IDisposable
{
    private const string Key = "lastWaterChangeDate";
    /// <summary>
    /// Not readonly, because some tests replace the rig with one that holds the care objects alone;
    /// Dispose releases whichever is held last.
    /// </summary>
    private CareRig _rig = new(managerRotation: 10);

    public WaterManagerTests() => Begin();

    /// <summary>
    /// Needed after every new rig: it sets NORMAL, since DIE, RESET and CANT_UPDATE_WAITING hold
    /// back the refresh, and steps one frame, which counts toward the refresh interval.
    /// </summary>
    private void Begin()
    {
        _rig.State = STATE.NORMAL;
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    private List<SceneObject> LiveDirt => [.. _rig.Runtime.Objects.Where(o => o.Name == "sit" && !o.IsDestroying)];

    /// <summary>The care objects alone (see <see cref="CareRig"/>), for a rule the full scene hides.</summary>
    private void UseCareAlone()
    {
        _rig.Dispose();
        _rig = new CareRig(managerRotation: 10, alone: true);
        Begin();
    }

    /// <summary>
    /// The percent is rounded up, and specks are counted per full ten percent lost. At 54432 s
    /// exactly 9% is lost, giving 91%, while one second less leaves about 91.0002% and shows 92%.
    /// At 514080 s 85% is lost, which makes 8 specks. Only at zero does updateWaterColor itself set
    /// DIE.
    /// </summary>
    [Theory]
    [InlineData(0, "100%", 0, true)]
    [InlineData(54431, "92%", 0, true)]
    [InlineData(54432, "91%", 0, true)]
    [InlineData(60480, "90%", 1, true)]
    [InlineData(302400, "50%", 5, true)]
    [InlineData(514080, "15%", 8, true)]
    [InlineData(604799, "1%", 9, true)]
    [InlineData(604800, "0%", 10, false)]
    [InlineData(5000000, "0%", 10, false)]
    [InlineData(-6048, "101%", 0, true)] // clock set back: no upper bound
    [InlineData(-604800, "200%", 0, true)]
    public void The_display_shows_the_quality_and_one_dirt_per_ten_percent_lost(double elapsed, string text, int dirt, bool alive)
    {
        _rig.SetElapsed(Key, elapsed);
        _rig.Water.updateWaterColor();
        Assert.Equal(text, _rig.WaterText.Text);
        Assert.Equal(dirt, _rig.Water.sitList.Count);
        Assert.Equal(dirt, LiveDirt.Count);
        Assert.Equal(alive, _rig.Water.isAlive());
        Assert.Equal(alive ? STATE.NORMAL : STATE.DIE, _rig.State);
    }

    [Fact]
    public void A_dirt_speck_takes_five_random_numbers_for_its_place_turn_and_shape()
    {
        _rig.Random.FloatRequests.Clear();
        // Consumed in order as x, y, turn, and the change of width and height: the scale becomes 1
        // + 0.2 and 1 - 0.1.
        _rig.Random.QueueFloats(2.5f, -3.5f, 45f, 0.2f, -0.1f);
        _rig.SetElapsed(Key, 60480);
        _rig.Water.updateWaterColor();

        Assert.Equal([(-3f, 3f), (-4f, 2f), (-180f, 180f), (-0.25f, 0.25f), (-0.25f, 0.25f)], _rig.Random.FloatRequests);
        var sit = Assert.Single(_rig.Water.sitList);
        Assert.Equal(new Vector3(2.5f, -3.5f, 0), sit.Transform.Position);
        Assert.Equal(55f, sit.Transform.LocalRotation); // the manager's own 10 degrees plus 45
        Assert.Equal(new Vector3(1.2f, 0.9f, 1f), sit.Transform.LocalScale);
        Assert.Null(sit.Transform.Parent);
        Assert.Equal("Dirt", sit.GetComponent<SpriteRenderer>()!.SortingLayerName);
    }

    [Fact]
    public void Cleaner_water_removes_the_oldest_dirt_first()
    {
        // Gives the specks x = 0.25, 0.5 and so on up to 1.75, so the survivors can be told apart
        // by place.
        for (var i = 1; i <= 7; i++) _rig.Random.QueueFloats(i * 0.25f, 0, 0, 0, 0);
        _rig.SetElapsed(Key, 0.7 * 604800); // 30%: seven specks
        _rig.Water.updateWaterColor();
        Assert.Equal(7, _rig.Water.sitList.Count);
        var all = _rig.Water.sitList.ToList();

        _rig.SetElapsed(Key, 0.2 * 604800); // 80%: two
        _rig.Water.updateWaterColor();

        Assert.Equal([all[5], all[6]], _rig.Water.sitList);
        Assert.All(all.Take(5), o => Assert.True(o.IsDestroying));
        _rig.Step();
        // Specks six and seven remain: 6 * 0.25 = 1.5 and 7 * 0.25 = 1.75.
        Assert.Equal([1.5f, 1.75f], LiveDirt.Select(o => o.Transform.Position.X));
    }

    [Fact]
    public void More_dirt_is_added_to_what_is_there()
    {
        _rig.SetElapsed(Key, 0.3 * 604800);
        _rig.Water.updateWaterColor();
        var first = _rig.Water.sitList.ToList();
        Assert.Equal(3, first.Count);

        _rig.SetElapsed(Key, 0.55 * 604800);
        _rig.Water.updateWaterColor();
        Assert.Equal(5, _rig.Water.sitList.Count);
        Assert.Equal(first, _rig.Water.sitList.Take(3));
    }

    /// <summary>
    /// A frame is 1/64 s, so 640 frames make exactly 10 s. UseCareAlone has already run one of
    /// them, hence Step(frames - 1), and an empty text means no refresh has happened yet.
    /// </summary>
    [Theory]
    [InlineData(639, false)]
    [InlineData(640, false)] // exactly 10 s is not yet more than the interval
    [InlineData(641, true)]
    public void The_display_refreshes_once_more_than_ten_seconds_have_gathered(int frames, bool refreshed)
    {
        UseCareAlone();
        _rig.SetElapsed(Key, 302400);
        _rig.Step(frames - 1);
        Assert.Equal(refreshed ? "50%" : "", _rig.WaterText.Text);
    }

    [Theory]
    [InlineData(STATE.CANT_UPDATE_WAITING)]
    [InlineData(STATE.DIE)]
    [InlineData(STATE.RESET)]
    public void The_refresh_waits_while_the_pet_is_dead_or_being_reset(STATE state)
    {
        UseCareAlone();
        _rig.SetElapsed(Key, 302400);
        _rig.State = state;
        _rig.Run(30);
        Assert.Equal("", _rig.WaterText.Text);
        Assert.Empty(_rig.Water.sitList);

        _rig.State = STATE.NORMAL;
        // The interval kept filling during the 30 paused seconds, so one frame in NORMAL is
        // enough; were that time dropped, this step would show nothing.
        _rig.Step();
        Assert.Equal("50%", _rig.WaterText.Text);
    }

    [Theory]
    [InlineData(STATE.WAITING)]
    [InlineData(STATE.WATER_CHANGE)]
    [InlineData(STATE.POOL_LV_UP)]
    public void Other_states_do_not_pause_the_refresh(STATE state)
    {
        UseCareAlone();
        _rig.SetElapsed(Key, 302400);
        _rig.State = state;
        _rig.Run(10.5);
        Assert.Equal("50%", _rig.WaterText.Text);
    }

    [Fact]
    public void A_periodic_refresh_that_finds_no_water_left_declares_the_pet_dead()
    {
        UseCareAlone();
        // Frames do not move the rig's clock: after 10.5 s of them the water is still 604790 s
        // old, which rounds up to 1%. AdvanceClock(10) then brings it to exactly 604800, and the
        // next refresh finds 0% and sets DIE.
        _rig.SetElapsed(Key, 604790);
        _rig.Run(10.5);
        Assert.Equal("1%", _rig.WaterText.Text);
        Assert.Equal(STATE.NORMAL, _rig.State);
        _rig.AdvanceClock(10);
        _rig.Run(10.5);
        Assert.Equal("0%", _rig.WaterText.Text);
        Assert.Equal(STATE.DIE, _rig.State);
    }

    /// <summary>
    /// Delays are measured from now and are not clamped: 302400 - 400000 gives -97600 for a mark
    /// already passed, and a clock set back by 100 s lengthens both. The death figure stays 604800
    /// whatever the elapsed time.
    /// </summary>
    [Theory]
    [InlineData(0, 302400, 514080)]
    [InlineData(400000, -97600, 114080)]
    [InlineData(-100, 302500, 514180)]
    public void Reminder_delays_count_down_to_half_and_to_fifteen_percent(double elapsed, double half, double nearDeath)
    {
        _rig.SetElapsed(Key, elapsed);
        Assert.Equal(half, _rig.Water.getHalfWaterQualitySeconds(), 6);
        Assert.Equal(nearDeath, _rig.Water.getNearDeathWaterQualitySeconds(), 6);
        Assert.Equal(604800, _rig.Water._getDeathWaterQualitySeconds());
    }

    [Fact]
    public void A_missing_water_clock_starts_now()
    {
        // Before the scene's first frame: the water's tint reads the quality on every frame.
        _rig.Dispose();
        _rig = new CareRig(managerRotation: 10, alone: true);
        Assert.False(_rig.Settings.HasKey(Key));
        Begin();
        Assert.Equal(100, _rig.Water._getWaterQuality());
        Assert.Equal(_rig.NowText, _rig.Settings.GetString(Key));
        Assert.Equal(_rig.NowText, _rig.Water._getLastWaterChangeDateString());
    }

    [Fact]
    public void A_reset_renews_the_water_but_leaves_the_display_until_the_next_refresh()
    {
        _rig.SetElapsed(Key, 604800);
        _rig.Water.updateWaterColor();
        // updateWaterColor has just set DIE at 0%, and the refresh awaited below does not run in
        // that state.
        _rig.State = STATE.NORMAL;

        _rig.Water.reset();

        Assert.Equal(_rig.NowText, _rig.Settings.GetString(Key));
        Assert.Equal("0%", _rig.WaterText.Text);
        Assert.Equal(10, _rig.Water.sitList.Count);
        _rig.Run(10.5);
        Assert.Equal("100%", _rig.WaterText.Text);
        Assert.Empty(_rig.Water.sitList);
    }

    [Fact]
    public void Fresh_water_for_a_new_pet_shows_at_once()
    {
        _rig.SetElapsed(Key, 400000);
        _rig.Water.updateWaterColor();
        Assert.NotEmpty(_rig.Water.sitList);

        // Unlike reset, this redraws in the same call, so no frame is run before the checks.
        _rig.Water.SetWaterClean();

        Assert.Equal("100%", _rig.WaterText.Text);
        Assert.Empty(_rig.Water.sitList);
        Assert.Equal(_rig.NowText, _rig.Settings.GetString(Key));
    }

    /// <summary>
    /// changeWater runs as a timed sequence: the overlay heads for black, at 0.5 s the date is
    /// renewed and the specks go, at 0.9 s the fade-out begins, and 1 s later the state becomes
    /// WATER_CHANGE_END. The shine sound plays only while a music track is selected.
    /// </summary>
    [Theory]
    [InlineData(0, true)] // the first track is selected
    [InlineData(1, true)]
    [InlineData(2, false)] // music off
    public void A_water_change_covers_the_screen_renews_the_water_and_hands_back(int bgmIndex, bool sound)
    {
        _rig.Settings.SetInt(BgmManager.CURRENT_BGM_INDEX_SAVE_KEY, bgmIndex);
        _rig.SetElapsed(Key, 500000);
        _rig.Water.updateWaterColor();
        var oldClock = _rig.Settings.GetString(Key);
        _rig.State = STATE.WAITING;
        _rig.AdvanceClock(5);

        _rig.Water.changeWater();

        var shine = _rig.Host.Audio.Events.Where(e => e.Action == "oneshot" && e.Clip == "shine3").ToList();
        if (sound)
        {
            var e = Assert.Single(shine);
            Assert.Equal(1f, e.Pitch);
            Assert.Equal(1f, e.Volume);
        }
        else
        {
            Assert.Empty(shine);
        }
        Assert.Equal(new Color(0, 0, 0, 1), _rig.Fade.m_TargetScreenOverlayColor);

        // Frame 31 is the last one before the switch, so the old date and the 8 specks for about
        // 83% lost must still be there.
        _rig.Step(31);
        Assert.Equal(oldClock, _rig.Settings.GetString(Key));
        Assert.Equal(8, _rig.Water.sitList.Count);
        _rig.Step(1); // 0.5 s: under full cover
        Assert.Equal(_rig.NowText, _rig.Settings.GetString(Key));
        Assert.Equal("100%", _rig.WaterText.Text);
        Assert.Empty(_rig.Water.sitList);
        Assert.Equal(new Color(0.9f, 1, 1, 1), _rig.Fade.m_TargetScreenOverlayColor);

        _rig.Step(26); // 0.9 s
        Assert.Equal(new Color(0, 0, 0, 0), _rig.Fade.m_TargetScreenOverlayColor);

        _rig.Step(63);
        Assert.Equal(STATE.WAITING, _rig.State);
        _rig.Step(1); // 1 s into the 2-s fade-out
        Assert.Equal(STATE.WATER_CHANGE_END, _rig.State);
        Assert.InRange(_rig.Fade.m_CurrentScreenOverlayColor.A, 0.4f, 0.6f);
        Assert.Equal(sound ? 1 : 0, _rig.Host.Audio.Events.Count(e => e.Clip == "shine3"));
    }
}
