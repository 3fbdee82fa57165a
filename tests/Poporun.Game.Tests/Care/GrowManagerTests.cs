/*
 * Checks the pet's age, size and drawn scale, the labels and dialog that report them, and the move
 * to a bigger pool. Age and size are not stored but computed from the birth moment in
 * "firstSaveDate" and the device clock; "lastSaveDate" marks the last refresh and "poolLv" divides
 * the drawn scale. A test sets these, calls the grow manager or steps frames, and reads the
 * results. Since frames do not move the device clock, sizes stay exact while timers run.
 */
using System.Globalization;
using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game.Tests.Care;

public sealed class GrowManagerTests : IDisposable
{
    private const double Day = 86400;
    private CareRig _rig = new();

    public GrowManagerTests() => Begin();

    /// <summary>
    /// The frame run here already counts towards the half-second refresh timer.
    /// </summary>
    private void Begin()
    {
        _rig.State = STATE.NORMAL;
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>The care objects alone (see <see cref="CareRig"/>), for a rule the full scene hides.</summary>
    private void UseCareAlone()
    {
        // Disposed before the new rig is built, so that the new one records the culture of the
        // test run and not the en-US of the old rig.
        _rig.Dispose();
        _rig = new CareRig(alone: true);
        Begin();
    }

    /// <summary>
    /// Size 1 is shown as 5 cm and grows by about 0.0150685 a day, so a year gives 6.5, or 32.5 cm.
    /// The day number is the whole days since birth plus one: -1.5 days truncates to -1 and gives
    /// 0, and one second before birth still gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, "5.000000cm", 1)]
    [InlineData(Day - 1, "5.075342cm", 1)]
    [InlineData(Day, "5.075342cm", 2)]
    [InlineData(365 * Day, "32.499999cm", 366)] // the rate is a 32-bit float: not 32.500000cm
    [InlineData(20000 * Day, "1,511.849285cm", 20001)]
    [InlineData(-1, "4.999999cm", 1)] // clock set back: nothing clamps
    [InlineData(-Day * 1.5, "4.886986cm", 0)] // the day count truncates toward zero
    [InlineData(-Day * 2, "4.849315cm", -1)]
    public void Day_and_size_follow_the_time_since_birth(double seconds, string sizeText, int day)
    {
        _rig.SetElapsed("firstSaveDate", seconds);
        Assert.Equal(sizeText, _rig.Grow.getCurrentSizeText());
        Assert.Equal(day, _rig.Grow.getDay());
    }

    [Fact]
    public void The_size_label_follows_the_size_and_keeps_its_text_while_it_reads_the_same()
    {
        _rig.SetElapsed("firstSaveDate", Day / 3);
        _rig.Grow.updatePlayerSizeOnly();
        var shown = _rig.SizeText.Text;
        Assert.Equal("5.025114cm", shown);

        // A tenth of a second does not move the sixth decimal; the label keeps its text.
        _rig.AdvanceClock(0.1);
        _rig.Grow.updatePlayerSizeOnly();
        // Compares references, not text: an unchanged size must leave the very same string in the
        // label. A tenth of a second adds only about 0.00000009 cm.
        Assert.Same(shown, _rig.SizeText.Text);

        // An hour does.
        _rig.AdvanceClock(3600);
        _rig.Grow.updatePlayerSizeOnly();
        Assert.Equal(_rig.Grow.getCurrentSizeText(), _rig.SizeText.Text);
        Assert.NotEqual(shown, _rig.SizeText.Text);
    }

    [Theory]
    [InlineData("en-US", "1,511.849285cm")]
    [InlineData("de-DE", "1.511,849285cm")]
    [InlineData("ja-JP", "1,511.849285cm")]
    public void The_size_text_uses_the_separators_of_the_current_culture(string culture, string expected)
    {
        // Set after the rig was built, since its constructor switches to en-US; disposing of the
        // rig restores the culture from before the test.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        _rig.SetElapsed("firstSaveDate", 20000 * Day);
        Assert.Equal(expected, _rig.Grow.getCurrentSizeText());
    }

    /// <summary>
    /// The size is multiplied by 5 and then rounded, so 2e-7 becomes 0.000001. A negative size that
    /// rounds to zero must lose its minus sign, while one that still shows a digit keeps it.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0.000000cm")]
    [InlineData(-1e-13, "0.000000cm")] // a last-save moment written a hair after "now"
    [InlineData(2e-7, "0.000001cm")]
    [InlineData(-2e-7, "-0.000001cm")]
    [InlineData(1, "5.000000cm")]
    public void Sizes_are_written_in_centimetres_with_six_decimals(double size, string expected)
    {
        Assert.Equal(expected, _rig.Grow._getSizeText(size));
    }

    /// <summary>
    /// The scale is the size divided by the level plus one, so size 1 at level 3 is drawn at 0.25.
    /// A flipped pet has the same scale with x negated, and y and z stay positive.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1f)]
    [InlineData(1, false, 0.5f)]
    [InlineData(3, false, 0.25f)]
    [InlineData(1, true, 0.5f)]
    public void The_pet_is_drawn_at_the_size_shared_over_the_pools(int poolLv, bool flip, float scale)
    {
        _rig.SetElapsed("firstSaveDate", 0);
        _rig.Settings.SetInt("poolLv", poolLv);
        _rig.Pet.isFlip = flip;
        _rig.Grow.updatePlayerSizeOnly();
        Assert.Equal(new Vector3(flip ? -scale : scale, scale, scale), _rig.Pet.Transform.LocalScale);
        // The label shows the size, not the scale.
        Assert.Equal("5.000000cm", _rig.SizeText.Text);
    }

    /// <summary>
    /// The test is on the scale, so each level needs 6.5 more size: level 1 needs size 13, reached
    /// after about 796.36 days, and level 2 needs 19.5, after about 1227.73 days.
    /// </summary>
    [Theory]
    [InlineData(0, 364.99, false)]
    [InlineData(0, 365.0, true)] // 6.4999999 narrows to 6.5 as a 32-bit float
    [InlineData(1, 365.0, false)]
    [InlineData(1, 796.3, false)]
    [InlineData(1, 796.4, true)]
    [InlineData(2, 1227.7, false)]
    [InlineData(2, 1227.8, true)]
    [InlineData(0, 2000, true)]
    public void The_pool_change_button_shows_from_a_scale_of_six_and_a_half(int poolLv, double days, bool shown)
    {
        _rig.Settings.SetInt("poolLv", poolLv);
        _rig.SetElapsed("firstSaveDate", days * Day);
        // Starts from the opposite state, so the refresh has to set the button both when it shows
        // it and when it hides it.
        _rig.PoolButton.SceneObject.SetActive(!shown);
        _rig.Grow.updatePlayerSizeOnly();
        Assert.Equal(shown, _rig.PoolButton.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(31, false)]
    [InlineData(32, false)] // exactly 0.5 s is not yet more than the interval
    [InlineData(33, true)]
    public void The_size_is_refreshed_once_more_than_half_a_second_has_gathered(int frames, bool refreshed)
    {
        UseCareAlone();
        // The constructor ran one frame already.
        _rig.SetElapsed("lastSaveDate", 1000);
        // A thousand seconds old, so a rewrite by the refresh can be told from the untouched
        // value.
        var old = _rig.Settings.GetString("lastSaveDate");
        _rig.Step(frames - 1);
        Assert.Equal(refreshed ? "5.000000cm" : "", _rig.SizeText.Text);
        Assert.Equal(refreshed ? _rig.NowText : old, _rig.Settings.GetString("lastSaveDate"));
    }

    [Fact]
    public void Nothing_is_refreshed_while_the_death_dialog_is_open_and_the_refresh_follows_at_once()
    {
        UseCareAlone();
        _rig.SetElapsed("lastSaveDate", 1000);
        var old = _rig.Settings.GetString("lastSaveDate");
        _rig.State = STATE.CANT_UPDATE_WAITING;
        _rig.Run(3);
        Assert.Equal("", _rig.SizeText.Text);
        Assert.Equal(old, _rig.Settings.GetString("lastSaveDate"));

        _rig.State = STATE.NORMAL;
        // The refresh is already due after the pause, so the first frame in NORMAL performs it
        // without another half second.
        _rig.Step();
        Assert.Equal("5.000000cm", _rig.SizeText.Text);
        Assert.Equal(_rig.NowText, _rig.Settings.GetString("lastSaveDate"));
    }

    [Theory]
    [InlineData(STATE.WAITING)]
    [InlineData(STATE.DIE)]
    [InlineData(STATE.RESET)]
    [InlineData(STATE.WATER_CHANGE)]
    public void Only_the_death_dialog_pauses_the_size_refresh(STATE state)
    {
        _rig.State = state;
        _rig.Run(0.75);
        Assert.Equal("5.000000cm", _rig.SizeText.Text);
    }

    [Fact]
    public void The_day_label_changes_only_when_asked()
    {
        // Eleven whole days have passed, which makes this the twelfth day.
        _rig.SetElapsed("firstSaveDate", 11 * Day);
        _rig.Grow.updateDayText();
        var strings = _rig.Context.StringMasterManager;
        Assert.Equal(strings.Get("UI_DAY", "12"), _rig.DayText.Text);
        Assert.Contains("12", _rig.DayText.Text, StringComparison.Ordinal);

        // A day boundary passes while the game runs: the half-second refresh leaves the label.
        _rig.AdvanceClock(Day);
        _rig.Run(2);
        Assert.Equal(strings.Get("UI_DAY", "12"), _rig.DayText.Text);
        _rig.Grow.updateDayText();
        Assert.Equal(strings.Get("UI_DAY", "13"), _rig.DayText.Text);
    }

    /// <summary>
    /// Growth depends only on the time since the last save: 7200 s is a twelfth of a day, and
    /// 0.075342 / 12 gives 0.006279. The null row expects no growth and zero seconds.
    /// </summary>
    [Theory]
    [InlineData(Day, "0.075342cm", "86400")]
    [InlineData(7200.0, "0.006279cm", "7200")]
    [InlineData(null, "0.000000cm", "0")]
    public void A_normal_start_shows_the_growth_since_the_game_last_ran(double? sinceLastSave, string growth, string loggedSeconds)
    {
        // The running state machine would go through its own boot steps; with it stopped, the
        // single dialog recorded is the one opened by the call below.
        UseCareAlone();
        _rig.Settings.SetString("playerName", "Mochi");
        if (sinceLastSave is { } s) _rig.SetElapsed("lastSaveDate", s);
        else _rig.Settings.SetString("lastSaveDate", "");
        // Three days of growth, 5 + 3 * 0.075342, give the 5.226027 cm expected in the label at
        // the end.
        _rig.SetElapsed("firstSaveDate", 3 * Day);

        _rig.Grow.updatePlayerSizeAndDispDialog();

        var strings = _rig.Context.StringMasterManager;
        var dialog = Assert.Single(_rig.Host.Dialogs.Opened);
        Assert.False(dialog.TwoButtons);
        Assert.Equal(strings.Get("DIALOG_GROW_TITLE", "Mochi"), dialog.Title);
        Assert.Equal(strings.Get("DIALOG_GROW_BODY", growth), dialog.Message);
        Assert.Contains(growth, dialog.Message, StringComparison.Ordinal);
        Assert.Equal(strings.Get("BUTTON_OK"), dialog.Positive);
        Assert.Contains(_rig.Host.LogLines.Entries, e => e.Line == "前回から" + loggedSeconds + "秒経過");
        Assert.Contains(_rig.Host.LogLines.Entries, e => e.Line == dialog.Message);
        Assert.Equal(_rig.NowText, _rig.Settings.GetString("lastSaveDate"));
        // The size refresh follows the dialog.
        Assert.Equal("5.226027cm", _rig.SizeText.Text);
    }

    [Fact]
    public void Moving_to_a_bigger_pool_fades_out_raises_the_level_under_cover_and_fades_back()
    {
        _rig.SetElapsed("firstSaveDate", 400 * Day); // size 7.03
        _rig.Settings.SetInt("poolLv", 0);
        _rig.Grow.updatePlayerSizeOnly();
        Assert.True(_rig.PoolButton.SceneObject.ActiveSelf);
        Assert.InRange(_rig.Pet.Transform.LocalScale.X, 7f, 7.1f);

        // The move ends by setting NORMAL, so the state has to be something else beforehand for
        // that to be seen.
        _rig.State = STATE.WAITING;
        _rig.Grow.incrementPoolLv();
        Assert.Equal(new Color(0, 0, 0, 1), _rig.Fade.m_TargetScreenOverlayColor);
        Assert.Equal(0, _rig.Settings.GetInt("poolLv"));

        // At 31 frames the screen is not yet fully black, and the level must not change while the
        // pet's jump in size could be seen.
        _rig.Step(31);
        Assert.Equal(0, _rig.Settings.GetInt("poolLv"));
        _rig.Step(1); // 0.5 s
        Assert.Equal(1, _rig.Settings.GetInt("poolLv"));
        Assert.Equal(new Color(0.9f, 1, 1, 1), _rig.Fade.m_TargetScreenOverlayColor);

        _rig.Step(26); // 0.9 s: the last fade begins before the light one has ended
        Assert.Equal(new Color(0, 0, 0, 0), _rig.Fade.m_TargetScreenOverlayColor);
        Assert.InRange(_rig.Fade.m_CurrentScreenOverlayColor.A, 0.95f, 1f); // still covered

        // The final fade takes 128 frames from here, and the state returns to NORMAL only on the
        // last of them.
        _rig.Step(127); // just short of 2 s later
        Assert.Equal(STATE.WAITING, _rig.State);
        _rig.Step(1);
        Assert.Equal(STATE.NORMAL, _rig.State);
        Assert.Equal(1, _rig.Settings.GetInt("poolLv"));

        // The pet is drawn at half its size, and the button waits for the next 6.5.
        Assert.InRange(_rig.Pet.Transform.LocalScale.X, 3.5f, 3.55f);
        Assert.False(_rig.PoolButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_reset_gives_a_newborn_in_the_first_pool()
    {
        _rig.SetElapsed("firstSaveDate", 500 * Day);
        _rig.SetElapsed("lastSaveDate", 10);
        _rig.Settings.SetInt("poolLv", 2);

        _rig.Grow.reset();

        Assert.Equal(_rig.NowText, _rig.Settings.GetString("firstSaveDate"));
        Assert.Equal(_rig.NowText, _rig.Settings.GetString("lastSaveDate"));
        // The default of -1 tells a stored 0 from a missing key, so the reset has to write the
        // level.
        Assert.Equal(0, _rig.Settings.GetInt("poolLv", -1));
        Assert.Equal(1, _rig.Grow.getDay());
        // With birth equal to now and the clock standing still, no growth is added, so the size is
        // exactly 1 and needs no tolerance.
        Assert.Equal(1.0, _rig.Grow._getCurrentPlayerSize());
        Assert.Equal(1f, _rig.Grow._getPlayerScale(_rig.Grow._getCurrentPlayerSize()));
    }
}
