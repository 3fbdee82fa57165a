/*
 * Checks how the pet's fullness falls with the device clock, how it is stored and shown, and how
 * pellets are dropped, sink and get eaten. Fullness lives in two settings, a value and the moment
 * it was last written, and is worked out from them when read. A test stores such a pair, then
 * either calls the food manager directly or steps frames and reads the settings, label and pellet
 * list. Most rules run in the full scene; those that its state machine or swimming pet would
 * disturb switch to the rig with both stopped.
 */
using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game.Tests.Care;

public sealed class FoodManagerTests : IDisposable
{
    private const string ParamKey = "hungryParam";
    private const string DateKey = "lastHungryParamUpdateDate";
    /// <summary>
    /// Not readonly, because a test that needs another kind of build or scene replaces it; Dispose
    /// then releases whichever rig is current.
    /// </summary>
    private CareRig _rig = new();

    public FoodManagerTests() => Begin();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Runs one frame in NORMAL, so a test that counts frames has to include this one in its total.
    /// </summary>
    private void Begin()
    {
        _rig.State = STATE.NORMAL;
        _rig.Step();
    }

    private void UseDevelopmentBuild()
    {
        // The old rig has to go first: it puts back the culture it found, and a rig created before
        // that would lose its en-US setting and later restore the wrong culture.
        _rig.Dispose();
        _rig = new CareRig(development: true);
        Begin();
    }

    /// <summary>
    /// Writes the two settings as a pair, since the fullness read later depends on both. A negative
    /// age puts the stored moment in the future, as after a clock set back.
    /// </summary>
    private void Store(int value, double secondsAgo)
    {
        _rig.Settings.SetInt(ParamKey, value);
        _rig.SetElapsed(DateKey, secondsAgo);
    }

    /// <summary>
    /// Looks in the scene rather than in the manager's own list, so the two can be checked against
    /// each other.
    /// </summary>
    private List<SceneObject> LivePellets => [.. _rig.Runtime.Objects.Where(o => o.Name == "food" && !o.IsDestroying)];

    /// <summary>The care objects alone (see <see cref="CareRig"/>), for a rule the full scene hides.</summary>
    private void UseCareAlone()
    {
        _rig.Dispose();
        _rig = new CareRig(alone: true);
        Begin();
    }

    [Fact]
    public void A_fresh_install_starts_at_seventy_and_a_reset_at_a_hundred()
    {
        _rig.Food.updateFoodText();
        Assert.Equal("70%", _rig.FoodText.Text);
        // Nothing was lost, so nothing was written back.
        Assert.False(_rig.Settings.HasKey(ParamKey));

        _rig.Food.reset();
        Assert.Equal(100, _rig.Settings.GetInt(ParamKey));
        Assert.Equal(_rig.NowText, _rig.Settings.GetString(DateKey));
        _rig.Food.updateFoodText();
        Assert.Equal("100%", _rig.FoodText.Text);
    }

    /// <summary>
    /// A hundred units last 345600 s, so one unit takes 3456 s and only whole units count: 5000 s
    /// costs one, and 345599 s costs 99 and leaves 1. A negative age gives units back, -6912 s
    /// being two of them, so 90 becomes 92. When no whole unit has passed, the stored moment must
    /// stay as it was, or frequent reads would keep the pet from ever getting hungry.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 0, 100, false)]
    [InlineData(false, 100, 3455, 100, false)]
    [InlineData(false, 100, 3456, 99, true)]
    [InlineData(false, 50, 5000, 49, true)]
    [InlineData(false, 100, 172800, 50, true)]
    [InlineData(false, 100, 345599, 1, true)]
    [InlineData(false, 100, 345600, 0, true)]
    [InlineData(false, 30, 345600, 0, true)]
    [InlineData(false, 90, -6912, 92, true)] // clock set back: the fullness rises
    [InlineData(false, 99, -17280, 100, true)] // but never above full
    [InlineData(true, 100, 0.6, 99, true)] // development build: one unit every 0.6 s
    [InlineData(true, 100, 0.5, 100, false)]
    [InlineData(true, 100, 60, 0, true)]
    public void Reading_the_fullness_stores_every_whole_unit_lost(bool development, int stored, double elapsed, int expected, bool written)
    {
        if (development) UseDevelopmentBuild();
        Store(stored, elapsed);
        // Taken before the read, because reading the fullness can itself rewrite the moment.
        var before = _rig.Settings.GetString(DateKey);

        Assert.Equal(expected, _rig.Food._getHungryParam());

        Assert.Equal(expected, _rig.Settings.GetInt(ParamKey));
        Assert.Equal(written ? _rig.NowText : before, _rig.Settings.GetString(DateKey));
        Assert.Equal(expected > 0, _rig.Food.isAlive());
    }

    [Fact]
    public void The_part_of_a_unit_that_had_passed_is_lost_at_the_write_back()
    {
        Store(50, 5000);
        Assert.Equal(49, _rig.Food._getHungryParam());
        // The 1544 s beyond the first unit are gone: the next unit takes a full 3456 s again.
        _rig.AdvanceClock(3455);
        // This read falls one second short of a unit and must not move the stored moment;
        // otherwise the next second would not complete the 3456.
        Assert.Equal(49, _rig.Food._getHungryParam());
        _rig.AdvanceClock(1);
        Assert.Equal(48, _rig.Food._getHungryParam());
    }

    /// <summary>
    /// The delay is the distance to the wanted fullness times the length of a unit: (70 - 50) *
    /// 3456 = 69120 s, or 20 * 0.6 = 12 s in the development build. It is negative once the
    /// fullness is already below the mark.
    /// </summary>
    [Theory]
    [InlineData(false, 70, 50, 69120)]
    [InlineData(false, 40, 50, -34560)]
    [InlineData(false, 100, 5, 328320)]
    [InlineData(true, 70, 50, 12)]
    public void Reminder_delays_count_to_a_fullness(bool development, int fullness, int per, double seconds)
    {
        if (development) UseDevelopmentBuild();
        Store(fullness, 0);
        Assert.Equal(seconds, _rig.Food.getHungryNoticeSeconds(per), 6);
    }

    [Theory]
    [InlineData(false, 345600)]
    [InlineData(true, 60)]
    public void The_death_span_is_four_days_or_a_minute_in_the_development_build(bool development, double span)
    {
        if (development) UseDevelopmentBuild();
        Assert.Equal(span, _rig.Food._getDeathHungrySeconds());
    }

    [Theory]
    [InlineData(63, false)]
    [InlineData(64, false)] // exactly 1 s is not yet more than the interval
    [InlineData(65, true)]
    public void The_display_refreshes_once_more_than_a_second_has_gathered(int frames, bool refreshed)
    {
        UseCareAlone();
        Store(42, 0);
        // Begin ran the first of the counted frames. The label is still blank here because the
        // stopped state machine has not filled it.
        _rig.Step(frames - 1);
        Assert.Equal(refreshed ? "42%" : "", _rig.FoodText.Text);
    }

    [Theory]
    [InlineData(STATE.CANT_UPDATE_WAITING, false)]
    [InlineData(STATE.DIE, false)]
    [InlineData(STATE.RESET, false)]
    [InlineData(STATE.WAITING, true)]
    [InlineData(STATE.NORMAL, true)]
    public void The_refresh_waits_while_the_pet_is_dead_or_being_reset(STATE state, bool runs)
    {
        // A running state machine would act on DIE and RESET itself and change the state under
        // test.
        UseCareAlone();
        Store(42, 0);
        _rig.State = state;
        _rig.Run(5);
        Assert.Equal(runs ? "42%" : "", _rig.FoodText.Text);
        _rig.State = STATE.NORMAL;
        // One frame is enough after the pause, so the refresh is already due when the state allows
        // it and does not wait another second.
        _rig.Step();
        Assert.Equal("42%", _rig.FoodText.Text);
    }

    [Fact]
    public void A_starved_pet_is_declared_dead_by_the_display()
    {
        UseCareAlone();
        // One unit left and exactly one unit of time gone gives 0, which the next refresh both
        // shows and turns into DIE.
        Store(1, 3456);
        _rig.Run(1.1);
        Assert.Equal("0%", _rig.FoodText.Text);
        Assert.Equal(STATE.DIE, _rig.State);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1.5f, 1.5f)] // the pet faces the other way
    public void A_pellet_is_dropped_at_a_random_place_and_sinks_straight_down(float scaleX, float scaleY)
    {
        _rig.Pet.Transform.LocalScale = new Vector3(scaleX, scaleY, scaleY);
        // Building the scene draws random numbers too; clearing the record leaves just the
        // requests made by PostFood.
        _rig.Random.FloatRequests.Clear();
        // The first number is the x position and the second the height at which the pellet comes
        // to rest; it always starts at y = 6.
        _rig.Random.QueueFloats(-2f, -2.5f);

        _rig.Food.PostFood();

        Assert.Equal([(-3f, 3f), (-2.5f, 2.4f)], _rig.Random.FloatRequests);
        var pellet = Assert.Single(_rig.Food.foodObjList);
        Assert.Equal("food", pellet.Name);
        Assert.Equal(new Vector3(-2, 6, 0), pellet.Transform.Position);
        Assert.Equal(_rig.Pet.Transform.LocalScale, pellet.Transform.LocalScale);
        Assert.True(_rig.Food.IsFoodExist());
        Assert.Same(_rig.Food.foodObjList, _rig.Food.GetFoodObjList());

        // 15 world units a second, straight down: a quarter of a second is 3.75 units.
        _rig.Step(16);
        Assert.Equal(-2f, pellet.Transform.Position.X);
        Assert.Equal(6 - 3.75f, pellet.Transform.Position.Y, 4);
        // The fall from 6 to -2.5 is 8.5 units, about 0.57 s, so by now the pellet must have
        // stopped at its resting height and not sunk past it.
        _rig.Run(1);
        Assert.Equal(new Vector3(-2, -2.5f, 0), pellet.Transform.Position);
    }

    [Fact]
    public void The_pellet_takes_the_rotation_of_the_manager()
    {
        _rig.Dispose();
        _rig = new CareRig(managerRotation: 30);
        Begin();
        _rig.Food.PostFood();
        Assert.Equal(30f, _rig.Food.foodObjList[0].Transform.LocalRotation);
    }

    [Fact]
    public void Every_press_drops_another_pellet()
    {
        for (var i = 0; i < 10; i++) _rig.Food.PostFood();
        Assert.Equal(10, _rig.Food.foodObjList.Count);
        Assert.Equal(10, _rig.Food.foodObjList.Distinct().Count());
        Assert.Equal(10, LivePellets.Count);
    }

    [Theory]
    [InlineData(0.0099f, true)]
    [InlineData(0.01f, false)] // exactly the eating radius is not close enough
    [InlineData(0.02f, false)]
    public void A_pellet_is_eaten_when_the_mouth_comes_within_its_radius(float offset, bool eaten)
    {
        UseCareAlone();
        Store(50, 0);
        _rig.Random.QueueFloats(0f, 0f);
        _rig.Food.PostFood();
        // The fall of 6 units takes 0.4 s, so the pellet is at rest before the mouth is placed.
        _rig.Run(0.5); // sunk to (0, 0)
        var pellet = _rig.Food.foodObjList[0];
        Assert.Equal(Vector3.Zero, pellet.Transform.Position);

        _rig.Mouth.Transform.Position = new Vector3(offset, 0, 3); // depth does not count
        _rig.Step();

        Assert.Equal(eaten ? 60 : 50, _rig.Settings.GetInt(ParamKey));
        // Only 34 frames have run in all, too few for the one-second refresh, so a filled label
        // can come only from the eating.
        Assert.Equal(eaten ? "60%" : "", _rig.FoodText.Text);
        Assert.Equal(eaten ? 0 : 1, _rig.Food.foodObjList.Count);
        Assert.Equal(eaten, pellet.IsDestroying || pellet.IsDestroyed);
        Assert.Equal(eaten, pellet.GetComponent<Food>()!.isStartDestroy);
        Assert.Equal(eaten, _rig.Pet.isFoodEatEndWait); // the pet's eating pause began
    }

    [Theory]
    [InlineData(50, 60)]
    [InlineData(95, 100)] // not 105
    [InlineData(100, 100)]
    [InlineData(0, 10)]
    public void Eating_adds_ten_up_to_full(int before, int after)
    {
        Store(before, 0);
        // An older moment than now, yet less than one unit, so no fullness is lost first and the
        // rewritten moment can be told from the stored one.
        _rig.SetElapsed(DateKey, 100);
        _rig.Food.EatFood();
        Assert.Equal(after, _rig.Settings.GetInt(ParamKey));
        Assert.Equal(_rig.NowText, _rig.Settings.GetString(DateKey));
        Assert.Equal(after + "%", _rig.FoodText.Text);
    }

    [Fact]
    public void Of_several_pellets_only_the_one_at_the_mouth_is_eaten()
    {
        Store(20, 0);
        // Two numbers for each pellet, x then resting height: (-1, 0) and (1, 0).
        _rig.Random.QueueFloats(-1f, 0f, 1f, 0f);
        _rig.Food.PostFood();
        _rig.Food.PostFood();
        _rig.Run(0.5);
        var (left, right) = (_rig.Food.foodObjList[0], _rig.Food.foodObjList[1]);

        _rig.Mouth.Transform.Position = new Vector3(1, 0, 0);
        _rig.Step(2);

        Assert.Equal([left], _rig.Food.foodObjList);
        Assert.True(right.IsDestroyed);
        Assert.Equal(30, _rig.Settings.GetInt(ParamKey));
    }

    [Fact]
    public void A_mouth_marker_that_comes_after_the_pellet_is_still_found()
    {
        Store(50, 0);
        // With no marker in the scene the pellet has to sink and wait without failing; it finds
        // the marker by name once one exists.
        _rig.Runtime.Destroy(_rig.Mouth);
        _rig.Random.QueueFloats(0f, 0f);
        _rig.Food.PostFood();
        _rig.Run(0.5);
        Assert.Single(_rig.Food.foodObjList);

        _rig.Runtime.CreateObject("mouse_pos");
        _rig.Step();

        Assert.Empty(_rig.Food.foodObjList);
        Assert.Equal(60, _rig.Settings.GetInt(ParamKey));
    }

    [Fact]
    public void The_list_operations_add_and_remove_one_occurrence()
    {
        var a = _rig.Runtime.CreateObject("a");
        var b = _rig.Runtime.CreateObject("b");
        _rig.Food.AddCurrentFood(a);
        _rig.Food.AddCurrentFood(b);
        _rig.Food.AddCurrentFood(a);
        // Removes the first "a" and keeps the later one, so the order left is b, a.
        _rig.Food.MinusCurrentFood(a);
        Assert.Equal([b, a], _rig.Food.foodObjList);
        _rig.Food.MinusCurrentFood(b);
        _rig.Food.MinusCurrentFood(a);
        Assert.False(_rig.Food.IsFoodExist());
    }
}
