/*
 * Checks how the pet begins a game and how its type and name are stored, driving a PetRig whose
 * random numbers are queued beforehand. A test queues the draws, starts the rig, then reads the
 * pet, the name label and the settings store. Queued values are used up in order, so they must be
 * in place before the start that draws them. A stored type of zero or none leads to a new pet, and
 * any other type to the draw out of twenty.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Pet;

public sealed class PetStartTests
{
    [Theory]
    // r from 0..19: 0 asleep, 1 rolled up, anything else an idle pose with a 3-8 s pause.
    [InlineData(0, 0, "Sleep", 10f, 60f)]
    [InlineData(1, 0, "Hikkomi", 10f, 60f)]
    [InlineData(2, 0, "Wait", 3f, 8f)]
    [InlineData(7, 3, "Kyoro3", 3f, 8f)]
    [InlineData(19, 4, "Kyoro4", 3f, 8f)]
    public void A_returning_pet_wakes_asleep_rolled_up_or_idle_by_one_draw_in_twenty(int r, int pose, string anim, float min, float max)
    {
        using var rig = new PetRig(storedType: 1);
        rig.Settings.SetString("playerName", "Mochi");
        // The first number answers the (0, 20) request and picks the state. With r = 7 and pose =
        // 3 the pet takes the idle branch and shows "Kyoro3"; pose 0 gives "Wait".
        rig.Random.QueueInts(r, 1, pose);
        // Half a second above the lower limit keeps the queued pause inside the expected range:
        // 10.5 for "Sleep", 3.5 for an idle pose.
        rig.Random.QueueFloats(min + 0.5f);
        rig.Start();

        Assert.Equal((0, 20), rig.Random.IntRequests[0]);
        Assert.Equal(anim, rig.Pet.currentAnimName);
        Assert.Equal(anim, rig.Trigger);
        Assert.Equal((min, max), rig.Random.FloatRequests[0]);
        // The first frame already counted down once.
        Assert.Equal(min + 0.5f - PetRig.Dt, rig.Pet.moveTimer);
        Assert.False(rig.Pet.isMoving);
        Assert.Equal(anim == "Sleep", rig.Pet.isSleeping);
        Assert.Equal(anim == "Hikkomi", rig.Pet.isRolling);
        Assert.Equal("Mochi", rig.NameLabel.Text);
        Assert.Equal("Mochi", rig.Pet.GetPlayerName());
    }

    [Theory]
    // Any non-zero type is a living pet; an absent key reads 0.
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(7, false)]
    public void Only_a_game_without_a_pet_creates_one_and_shows_the_first_boot_dialog(int? storedType, bool isNew)
    {
        using var rig = new PetRig(storedType: storedType);
        rig.Settings.SetString("playerName", isNew ? "" : "Mochi");
        // One queue serves both branches. For a returning pet the leading 5 is the draw out of
        // twenty, and being neither 0 nor 1 it leads to an idle pose.
        rig.Random.QueueInts(5, 1, 0, 1, 0);
        rig.Start();

        var defaultName = rig.Context.StringMasterManager.Get("DEFAULT_NAME");
        Assert.NotEqual("", defaultName);
        var firstBootTitle = rig.Context.StringMasterManager.Get("TUTO_INIT_TITLE", defaultName);
        var shown = rig.Host.Dialogs.Opened.Any(d => d.Title == firstBootTitle);
        Assert.Equal(isNew, shown);
        // The fallback -1 differs from the expected types, so a key that was never written fails
        // here instead of passing as a stored value.
        Assert.Equal(isNew ? 1 : storedType, rig.Settings.GetInt("playerType", -1));
        Assert.Equal(isNew ? defaultName : "Mochi", rig.NameLabel.Text);
        Assert.Equal(isNew ? defaultName : "Mochi", rig.Settings.GetString("playerName", "?"));
        // The twenty-way draw belongs to a returning pet only.
        Assert.Equal(!isNew, rig.Random.IntRequests.Contains((0, 20)));
        Assert.Contains(rig.Pet.currentAnimName, PetRig.IdleNames);
        if (isNew)
        {
            // Type and name are saved at once: a crash right after must not make a second pet.
            Assert.True(rig.Settings.SaveCount >= 2);
            Assert.Equal(STATE.NORMAL, rig.App!.state);
        }
    }

    [Fact]
    public void The_stored_type_and_name_are_written_and_saved_at_once()
    {
        using var rig = new PetRig(storedType: 1);
        rig.StartIdle();
        Assert.Equal("", rig.Pet.GetPlayerName());

        // Starting may save too, so the count is taken afterwards; each of the three calls below
        // must then add exactly one save.
        var saves = rig.Settings.SaveCount;
        rig.Pet.SetPlayerName("ポチ");
        Assert.Equal("ポチ", rig.NameLabel.Text);
        Assert.Equal("ポチ", rig.Settings.GetString("playerName"));
        Assert.Equal(saves + 1, rig.Settings.SaveCount);

        rig.Pet.SetPlayerType(3);
        Assert.Equal(3, rig.Pet.GetPlayerType());
        Assert.Equal(saves + 2, rig.Settings.SaveCount);

        rig.Pet.ResetPlayerType();
        Assert.Equal(0, rig.Pet.GetPlayerType());
        Assert.Equal(saves + 3, rig.Settings.SaveCount);
    }

    [Fact]
    public void Without_a_pet_type_the_pet_stands_still()
    {
        using var rig = new PetRig(storedType: 1);
        rig.StartIdle(timer: 1);
        rig.Pet.ResetPlayerType();
        var timer = rig.Pet.moveTimer;
        rig.AddPellet(new(1, 1));
        // At 64 frames a second this is two seconds, twice the one-second pause. With a type set,
        // the timer would have run down by now.
        rig.Step(128);

        Assert.Equal(timer, rig.Pet.moveTimer);
        Assert.False(rig.Pet.isMoving);
        Assert.Equal("Wait", rig.Pet.currentAnimName);
    }

    [Fact]
    public void A_renamed_pet_keeps_its_name_over_a_restart()
    {
        var settings = new MemorySettingsStore();
        // The first rig is disposed before the second starts, so the name can reach the second one
        // only through the shared settings store.
        using (var first = new PetRig(storedType: null, settings: settings))
        {
            first.Random.QueueInts(1, 0);
            first.Start();
            first.Pet.SetPlayerName("Kai");
        }

        using var second = new PetRig(storedType: null, settings: settings);
        second.StartIdle();
        Assert.Equal("Kai", second.NameLabel.Text);
        Assert.Equal(1, second.Pet.GetPlayerType());
    }
}
