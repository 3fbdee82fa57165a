using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game.Tests.Pet;

public sealed class PetMovementTests
{
    public static TheoryData<float, float, float[], float, float, int> WalkGoals => new()
    {
        // pet x, pet y, candidate (x, y) pairs, expected goal x, y, candidates drawn
        { 0f, 0f, [2f, 1f], 2f, 1f, 1 },
        // Exactly as far up as sideways still counts as sideways.
        { 0f, 0f, [1f, -1f], 1f, -1f, 1 },
        // Measured from where the pet is, not from the pool's centre.
        { 1f, -2f, [1.5f, 2f, 1.2f, -3.5f, -1f, -1f], -1f, -1f, 3 },
        { -2.5f, 2f, [-2.5f, -3f, 2f, 0f], 2f, 0f, 2 },
    };

    [Theory]
    [MemberData(nameof(WalkGoals))]
    public void A_random_walk_redraws_its_goal_until_it_runs_more_sideways_than_up_or_down(
        float px, float py, float[] candidates, float gx, float gy, int drawn)
    {
        using var rig = new PetRig();
        rig.StartWalk(new Vector3(px, py, 0), candidates);

        Assert.Equal(new Vector3(gx, gy, -0.1f), rig.Pet.goalPos);
        Assert.Equal("Walk", rig.Pet.currentAnimName);
        var walkRequests = rig.Random.FloatRequests.Skip(1).ToList();
        Assert.Equal(drawn * 2, walkRequests.Count);
        for (var i = 0; i < walkRequests.Count; i += 2)
        {
            Assert.Equal((-2.8f, 2.8f), walkRequests[i]);
            Assert.Equal((-3.8f, 2.9f), walkRequests[i + 1]);
        }
    }

    [Fact]
    public void After_a_hundred_rejected_goals_the_next_one_is_taken_as_it_comes()
    {
        using var rig = new PetRig();
        var candidates = new List<float>();
        for (var i = 0; i < 100; i++) candidates.AddRange([0.1f * (i % 3), 2.5f]);
        // The 101st is no more sideways than the others; a sideways 102nd must never be reached.
        candidates.AddRange([0.2f, 2.8f, 2f, 0f]);
        rig.StartWalk(Vector3.Zero, [.. candidates]);

        Assert.Equal(new Vector3(0.2f, 2.8f, -0.1f), rig.Pet.goalPos);
        Assert.Equal(1 + 202, rig.Random.FloatRequests.Count);
    }

    [Theory]
    // start x scale, goal x (pet at x 0), expected isFlip, expected x scale
    [InlineData(1f, 1.5f, true, -1f)]
    [InlineData(-1f, 1.5f, true, -1f)]
    [InlineData(1f, -1.5f, false, 1f)]
    [InlineData(-1f, -1.5f, false, 1f)]
    // A goal level with the pet is not to the right of it.
    [InlineData(-2.5f, 0f, false, 2.5f)]
    [InlineData(2.5f, 0f, false, 2.5f)]
    public void The_pet_faces_its_goal_by_the_sign_of_its_horizontal_scale(float scaleX, float goalX, bool flip, float expectedScaleX)
    {
        using var rig = new PetRig(petAlone: true);
        rig.StartIdle(timer: 1);
        rig.PetObject.Transform.LocalScale = new Vector3(scaleX, MathF.Abs(scaleX), MathF.Abs(scaleX));
        rig.Random.QueueInts(0);
        rig.Random.QueueFloats(goalX, 0f);
        rig.StepUntil(() => rig.Pet.isMoving);

        Assert.Equal(flip, rig.Pet.isFlip);
        Assert.Equal(new Vector3(expectedScaleX, MathF.Abs(scaleX), MathF.Abs(scaleX)), rig.PetObject.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(-1.3f, 0.7f)]
    [InlineData(2.8f, -2.7f)]
    [InlineData(-2.8f, 2.75f)]
    public void A_walk_ends_on_the_frame_the_pet_lands_on_its_goal(float gx, float gy)
    {
        using var rig = new PetRig();
        rig.StartWalk(Vector3.Zero, gx, gy);
        rig.QueueIdle(pose: 2);

        var frames = 0;
        while (rig.PetPosition.X != gx || rig.PetPosition.Y != gy)
        {
            Assert.True(rig.Pet.isMoving, "the walk ended before the pet reached its goal");
            Assert.Equal("Walk", rig.Pet.currentAnimName);
            rig.Step();
            Assert.True(++frames < 64 * 30, "the pet never reached its goal");
        }

        // The goal lies 0.1 behind the pet's plane, which the single-precision test still accepts.
        Assert.False(rig.Pet.isMoving);
        Assert.Equal("Kyoro2", rig.Pet.currentAnimName);
        Assert.Equal(0f, rig.PetPosition.Z);
        // Walking speed: 0.3 units a second.
        var distance = MathF.Sqrt(gx * gx + gy * gy);
        Assert.Equal((int)MathF.Ceiling(distance / (0.3f * PetRig.Dt)), frames, tolerance: 1);
    }

    [Theory]
    // the draw after an idle pause: 0 walks, 1 picks a new pose
    [InlineData(0, "Walk", true)]
    [InlineData(1, "Kyoro1", false)]
    public void An_idle_pause_ends_in_a_walk_or_another_pose_with_even_odds(int draw, string anim, bool moving)
    {
        using var rig = new PetRig();
        rig.StartIdle(timer: 3);
        rig.Random.QueueInts(draw);
        if (!moving) rig.QueueIdle(pose: 1);
        else rig.Random.QueueFloats(2f, 0f);

        // 3 s are 192 frames of 1/64 s, the first frame included; the pause ends when the timer reaches 0.
        rig.Step(190);
        Assert.Equal("Wait", rig.Pet.currentAnimName);
        rig.Step();
        Assert.Equal(anim, rig.Pet.currentAnimName);
        Assert.Equal(moving, rig.Pet.isMoving);
    }

    [Theory]
    // the pose draw of an idle pause: one in ten rolls up (with the long pause) instead
    [InlineData(0, -1, "Hikkomi", 10f, 60f)]
    [InlineData(1, 0, "Wait", 3f, 8f)]
    [InlineData(9, 1, "Kyoro1", 3f, 8f)]
    [InlineData(4, 2, "Kyoro2", 3f, 8f)]
    [InlineData(5, 3, "Kyoro3", 3f, 8f)]
    [InlineData(6, 4, "Kyoro4", 3f, 8f)]
    public void An_idle_pause_picks_one_of_five_poses_or_rolls_up(int rollDraw, int pose, string anim, float min, float max)
    {
        using var rig = new PetRig();
        rig.StartIdle(timer: 1, pose: 2);
        rig.Random.QueueInts(1, rollDraw);
        if (pose >= 0) rig.Random.QueueInts(pose);
        rig.Random.QueueFloats(6f, 33f);
        rig.Step(64);

        Assert.Equal(anim, rig.Pet.currentAnimName);
        Assert.Equal((min, max), rig.Random.FloatRequests[^1]);
        Assert.Equal(anim == "Hikkomi", rig.Pet.isRolling);
    }

    [Fact]
    public void A_rolled_up_pet_comes_out_of_its_shell_instead_of_walking()
    {
        using var rig = new PetRig();
        rig.Random.QueueInts(1);
        rig.Random.QueueFloats(10f);
        rig.Start();
        Assert.True(rig.Pet.isRolling);

        rig.Random.QueueInts(0);
        rig.Random.QueueFloats(4f);
        rig.Step(64 * 10 - 1);

        Assert.Equal("Mezame", rig.Pet.currentAnimName);
        Assert.False(rig.Pet.isRolling);
        Assert.False(rig.Pet.isMoving);
        Assert.Equal((3f, 8f), rig.Random.FloatRequests[^1]);
        Assert.Equal(4f, rig.Pet.moveTimer);
    }

    [Fact]
    public void Every_animation_request_is_logged_but_a_repeat_does_not_restart_the_clip()
    {
        using var rig = new PetRig();
        rig.StartIdle();
        rig.AddPellet(new(-2f, 1f));
        rig.Step(10);

        var dashes = rig.AnimationLog.Count(l => l == "SetPlayerAnimation:Dash");
        Assert.Equal(10, dashes);
        Assert.Equal("Dash", rig.Animator.CurrentClip?.Name);
        // Re-fired every frame, the clip would stand at 0 or one frame in.
        Assert.True(rig.Animator.ClipTime > 5 * PetRig.Dt);
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void The_sleep_and_roll_flags_always_follow_the_current_animation(int seed)
    {
        // A long stretch of play with real chance: walks, pellets, taps on and beside the pet.
        using var rig = new PetRig(random: new SystemRandomSource(seed));
        var chance = new SystemRandomSource(seed + 100);
        rig.Start();
        for (var frame = 0; frame < 64 * 240; frame++)
        {
            var roll = chance.Range(0, 400);
            if (roll == 0) rig.Foods.PostFood();
            else if (roll == 1) rig.ClickWorld(new Vector2(rig.PetPosition.X, rig.PetPosition.Y));
            else if (roll == 2) rig.ClickWorld(new Vector2(chance.Range(-4f, 4f), chance.Range(-6f, 6f)));
            else rig.Step();

            var pet = rig.Pet;
            Assert.Equal(pet.currentAnimName == "Sleep", pet.isSleeping);
            Assert.Equal(pet.currentAnimName == "Hikkomi", pet.isRolling);
            Assert.Equal(pet.currentAnimName, rig.Trigger);
        }
        Assert.DoesNotContain(rig.Host.LogLines.Entries, e => e.Level == LogLevel.Error);
    }
}
