using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game.Tests.Pet;

public sealed class PetFoodTests
{
    /// <summary>Where the pet stands so that its mouth is exactly at the origin (facing left).</summary>
    private static Vector3 MouthAtOrigin(PetRig rig) => -rig.Mouth.LocalPosition;

    /// <summary>The goal that puts the mouth, as the pet faces now, on <paramref name="pellet"/>.</summary>
    private static Vector2 MouthGoal(PetRig rig, Vector3 pellet)
    {
        var offset = rig.Mouth.Position - rig.PetPosition;
        return new Vector2(pellet.X - offset.X, pellet.Y - offset.Y);
    }

    private static void AssertGoal(Vector2 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 1e-5f);
        Assert.Equal(expected.Y, actual.Y, 1e-5f);
    }

    public static TheoryData<float[], int> NearestPellets => new()
    {
        // pellet (x, y) pairs with the mouth at the origin, index of the one chased
        { [1f, 2f], 0 },
        // Nearest to the mouth, not to the pet's middle.
        { [0.6f, 0.035f, -0.45f, 0f], 1 },
        // Ties keep the pellet dropped first.
        { [-0.5f, 0f, 0.5f, 0f], 0 },
        { [0.5f, 0f, -0.5f, 0f], 0 },
        { [0f, 0.5f, 0f, -0.5f, 0.3f, 0f], 2 },
        { [2f, 2f, 1f, -1f, 1f, -1f], 1 },
    };

    [Theory]
    [MemberData(nameof(NearestPellets))]
    public void The_pet_dashes_at_the_pellet_nearest_its_mouth_so_that_the_mouth_lands_on_it(float[] pellets, int chosen)
    {
        using var rig = new PetRig();
        rig.StartIdle();
        rig.PetObject.Transform.Position = MouthAtOrigin(rig);
        Assert.Equal(Vector3.Zero, rig.Mouth.Position);
        var placed = new List<SceneObject>();
        for (var i = 0; i < pellets.Length; i += 2) placed.Add(rig.AddPellet(new(pellets[i], pellets[i + 1])));
        var target = placed[chosen].Transform.Position;
        var start = rig.PetPosition;
        rig.Step();

        Assert.True(rig.Pet.isMoveToFood);
        Assert.True(rig.Pet.isMoving);
        Assert.Equal("Dash", rig.Pet.currentAnimName);
        Assert.Equal(target.X > start.X, rig.Pet.isFlip);
        AssertGoal(MouthGoal(rig, target), rig.Pet.goalPos);
        // Dash speed: one unit a second.
        Assert.Equal(1f * PetRig.Dt, Vector2.Distance(new(start.X, start.Y), new(rig.PetPosition.X, rig.PetPosition.Y)), 1e-5f);
    }

    [Fact]
    public void The_chase_is_aimed_again_every_frame_at_whichever_pellet_is_nearest_now()
    {
        using var rig = new PetRig();
        rig.StartIdle();
        var far = rig.AddPellet(new(2f, 0f));
        rig.Step();
        AssertGoal(MouthGoal(rig, far.Transform.Position), rig.Pet.goalPos);

        // The pellet sinks: the goal follows it.
        far.Transform.Position = new Vector3(2f, -1f, 0);
        rig.Step();
        AssertGoal(MouthGoal(rig, far.Transform.Position), rig.Pet.goalPos);

        // A nearer one drops in on the other side: the pet turns to it.
        var near = rig.AddPellet(new(-0.8f, 0.2f));
        rig.Step();
        Assert.False(rig.Pet.isFlip);
        AssertGoal(MouthGoal(rig, near.Transform.Position), rig.Pet.goalPos);

        // And back when that one drifts off.
        near.Transform.Position = new Vector3(-2.9f, 2.9f, 0);
        rig.Step();
        Assert.True(rig.Pet.isFlip);
        AssertGoal(MouthGoal(rig, far.Transform.Position), rig.Pet.goalPos);
    }

    [Fact]
    public void Chasing_food_has_no_arrival_of_its_own_and_takes_over_a_walk_or_a_tap_dash()
    {
        using var rig = new PetRig();
        rig.StartWalk(Vector3.Zero, 2f, 0f);
        var pellet = rig.AddPellet(new(-1f, 0.5f));
        rig.Step();
        Assert.True(rig.Pet.isMoveToFood);
        Assert.Equal("Dash", rig.Pet.currentAnimName);

        // Standing on the goal does not end the chase: only the bite does.
        rig.StepUntil(() => Vector2.Distance(new(rig.Mouth.Position.X, rig.Mouth.Position.Y), new(-1f, 0.5f)) < 1e-4f);
        rig.Step(30);
        Assert.True(rig.Pet.isMoving);
        Assert.True(rig.Pet.isMoveToFood);
        Assert.Equal("Dash", rig.Pet.currentAnimName);

        rig.Foods.MinusCurrentFood(pellet);
        rig.Step();
        Assert.False(rig.Pet.isMoveToFood);
    }

    [Theory]
    // stored music position: 0 and 1 are tracks, 2 is off
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Eating_pauses_for_3_625_seconds_with_the_eating_sounds_only_while_music_is_on(int bgmIndex, bool sounds)
    {
        using var rig = new PetRig(bgmIndex: bgmIndex);
        rig.StartIdle();
        var other = rig.AddPellet(new(2.5f, -3f));
        rig.Step();
        // A real pellet right at the mouth is eaten on its first frame.
        rig.AddEdiblePellet(new(rig.Mouth.Position.X, rig.Mouth.Position.Y));
        rig.Step();
        var bite = rig.Now;

        Assert.Equal("Eat", rig.Pet.currentAnimName);
        Assert.True(rig.Pet.isFoodEatEndWait);
        Assert.False(rig.Pet.isMoving);
        Assert.Equal(3.625f, rig.Pet.moveTimer);
        Assert.Single(rig.Foods.foodObjList);

        // The other pellet is left alone for the whole pause: 232 frames of 1/64 s.
        var resting = rig.PetPosition;
        rig.QueueIdle(pose: 3);
        for (var i = 1; i < 232; i++)
        {
            rig.Step();
            Assert.True(rig.Pet.isFoodEatEndWait);
            Assert.False(rig.Pet.isMoveToFood);
            Assert.Equal(resting, rig.PetPosition);
        }
        rig.Step();
        Assert.False(rig.Pet.isFoodEatEndWait);
        Assert.Equal("Kyoro3", rig.Pet.currentAnimName);

        // The chase resumes on the next frame.
        rig.Step();
        Assert.True(rig.Pet.isMoveToFood);
        Assert.Equal("Dash", rig.Pet.currentAnimName);
        AssertGoal(MouthGoal(rig, other.Transform.Position), rig.Pet.goalPos);

        var shots = rig.OneShots;
        if (!sounds)
        {
            Assert.Empty(shots);
            return;
        }
        Assert.Equal(["eat", "swallowing"], shots.Select(s => s.Clip));
        Assert.All(shots, s => Assert.Equal(1.5f, s.Pitch));
        Assert.All(shots, s => Assert.Equal(1f, s.Volume));
        Assert.InRange(shots[0].Time - bite, 0.1, 0.1 + PetRig.Dt);
        Assert.InRange(shots[1].Time - bite, 3.0, 3.0 + PetRig.Dt);
    }

    [Fact]
    public void Each_bite_starts_its_own_sounds_and_a_later_bite_does_not_cancel_the_earlier_ones()
    {
        using var rig = new PetRig(bgmIndex: 0);
        rig.StartIdle();
        rig.Pet.FoodEatEnd();
        rig.Step(64);
        rig.Pet.FoodEatEnd();
        rig.Step(64 * 4);

        var shots = rig.OneShots.Select(s => s.Clip).ToList();
        Assert.Equal(["eat", "eat", "swallowing", "swallowing"], shots);
    }
}
