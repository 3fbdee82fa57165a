/*
 * Plays pointer presses against a running pet and checks what a tap does: a reaction when it lands
 * on the pet, a dash when it lands beside it, or just an effect when the pet is busy. PetRig turns
 * world points into clicks, steps frames and hands out queued random numbers, which must be queued
 * before the frame that draws them. A click includes its release frame, so timers read after it
 * have already counted down once. The last tests cover which presses reach the pool at all, given
 * interface panels and the camera's viewport.
 */
using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game.Tests.Pet;

public sealed class PetTapTests
{
    [Theory]
    // the one-in-two draw: 0 rolls up, 1 nuzzles
    [InlineData(0, "Hikkomi")]
    [InlineData(1, "Amae")]
    public void A_tap_on_the_pet_makes_it_react_in_place_with_a_short_pause(int draw, string anim)
    {
        using var rig = new PetRig();
        rig.StartIdle(new Vector3(0.5f, -1f, 0));
        rig.Random.QueueInts(draw);
        rig.Random.QueueFloats(4.5f);
        // Starting the pet has already drawn a pause, so the later comparison skips those requests
        // and sees just what the tap asked for.
        var floatsBefore = rig.Random.FloatRequests.Count;
        // The point is 0.05 off the pet's position on both axes, which still counts as a hit on
        // the pet.
        rig.ClickWorld(new Vector2(0.55f, -1.05f));

        Assert.Equal(anim, rig.Pet.currentAnimName);
        Assert.Equal(anim == "Hikkomi", rig.Pet.isRolling);
        Assert.False(rig.Pet.isMoving);
        Assert.False(rig.Pet.isMoveToTapPos);
        Assert.Equal(new[] { (3f, 8f) }, rig.Random.FloatRequests.Skip(floatsBefore));
        // The release frame already counted down once.
        Assert.Equal(4.5f - PetRig.Dt, rig.Pet.moveTimer);
        Assert.Equal(new Vector3(0.5f, -1f, 0), rig.PetPosition);
        Assert.Equal(1, rig.TapEffectCount);
    }

    [Theory]
    // tap point in world units → the goal, clamped to the pool
    [InlineData(1.5f, 1f, 1.5f, 1f)]
    [InlineData(-1f, -2f, -1f, -2f)]
    [InlineData(4f, 0.5f, 2.9f, 0.5f)]
    [InlineData(-4.2f, -6f, -2.9f, -3.8f)]
    [InlineData(-1f, 5f, -1f, 2.9f)]
    [InlineData(0.5f, -7.5f, 0.5f, -3.8f)]
    public void A_tap_beside_the_pet_sends_it_dashing_to_the_point_clamped_to_the_pool(float tx, float ty, float gx, float gy)
    {
        using var rig = new PetRig(petAlone: true);
        rig.StartIdle();
        rig.ClickWorld(new Vector2(tx, ty));

        // The raw point and the goal are kept apart: tapPos holds the tap as made, while
        // tapGoalPos is held within -2.9 to 2.9 across and -3.8 to 2.9 up. A tap at (-4.2, -6)
        // therefore keeps that tapPos but heads for (-2.9, -3.8).
        Assert.Equal(tx, rig.Pet.tapPos.X, 1e-4f);
        Assert.Equal(ty, rig.Pet.tapPos.Y, 1e-4f);
        Assert.Equal(gx, rig.Pet.tapGoalPos.X, 1e-4f);
        Assert.Equal(gy, rig.Pet.tapGoalPos.Y, 1e-4f);
        Assert.Equal(0f, rig.Pet.tapGoalPos.Z);
        Assert.Equal(rig.Pet.tapGoalPos, rig.Pet.goalPos);
        Assert.True(rig.Pet.isMoveToTapPos);
        Assert.True(rig.Pet.isMoving);
        Assert.Equal("Dash", rig.Pet.currentAnimName);
        Assert.Equal(gx > 0, rig.Pet.isFlip);

        // It stops once within 0.1 of the point, and picks a pose.
        rig.QueueIdle(pose: 4);
        rig.StepUntil(() => !rig.Pet.isMoveToTapPos);
        var p = rig.PetPosition;
        // The lower bound allows one frame's travel of at most Dt units past the 0.1 limit. With
        // Dt at 1/64 the pet must stop between about 0.084 and 0.1 from the goal; a larger step
        // would fail here.
        Assert.InRange(Vector2.Distance(new(p.X, p.Y), new(gx, gy)), 0.1f - PetRig.Dt, 0.1f);
        Assert.False(rig.Pet.isMoving);
        Assert.Equal("Kyoro4", rig.Pet.currentAnimName);
    }

    [Fact]
    public void A_tap_within_a_tenth_of_the_pet_on_open_water_starts_no_dash_and_the_next_frame_ends_the_move()
    {
        using var rig = new PetRig(petAlone: true);
        // At the pool's edge, a tap further out is clamped to 0.05 from the pet.
        rig.StartIdle(new Vector3(2.85f, 0, 0));
        rig.QueueIdle(pose: 1);
        var input = rig.Runtime.Input;
        var screen = rig.Camera.WorldToScreenPoint(new Vector3(4f, 0, 0));
        // Press and release are made by hand, since ClickWorld would already run past the press
        // frame that is examined here.
        input.PointerPosition = screen;
        input.SetPointerButton(true);
        rig.Step();

        // The press marks the move to the tap, yet the goal at 2.9 is just 0.05 from the pet at
        // 2.85, so no movement or dash begins. The next frame finds the pet within 0.1, clears the
        // mark and takes the queued pose 1.
        Assert.True(rig.Pet.isMoveToTapPos);
        Assert.False(rig.Pet.isMoving);
        Assert.Equal("Wait", rig.Pet.currentAnimName);
        Assert.Equal(2.9f, rig.Pet.goalPos.X);
        Assert.Equal(0f, rig.Pet.goalPos.Y, 1e-4f);

        input.SetPointerButton(false);
        rig.Step();
        Assert.False(rig.Pet.isMoveToTapPos);
        Assert.Equal("Kyoro1", rig.Pet.currentAnimName);
        // The log would also show a dash that began and was replaced between two checks, which
        // currentAnimName cannot.
        Assert.DoesNotContain("SetPlayerAnimation:Dash", rig.AnimationLog);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Busy
    {
        Food,
        Asleep,
        RolledUp,
    }

    [Theory]
    [InlineData(Busy.Food, false)]
    [InlineData(Busy.Food, true)]
    [InlineData(Busy.Asleep, false)]
    [InlineData(Busy.Asleep, true)]
    [InlineData(Busy.RolledUp, false)]
    [InlineData(Busy.RolledUp, true)]
    public void While_food_is_about_or_the_pet_sleeps_or_is_rolled_up_a_tap_only_shows_its_effect(Busy busy, bool onPet)
    {
        using var rig = new PetRig();
        // The first number is the draw out of twenty made at the start: 0 asleep, 1 rolled up, 2
        // idle. The food case needs an idle pet, so that the pellet alone makes it busy.
        rig.Random.QueueInts(busy switch { Busy.Asleep => 0, Busy.RolledUp => 1, _ => 2 }, 1, 0);
        // Thirty seconds far outlast the few frames run here, so a sleeping or rolled-up pet
        // cannot change state by itself.
        rig.Random.QueueFloats(30f);
        rig.Start();
        if (busy == Busy.Food)
        {
            rig.AddPellet(new(-2.5f, -3f));
            // The pet gets one frame to notice the pellet before its state is recorded for
            // comparison.
            rig.Step();
        }
        var anim = rig.Pet.currentAnimName;
        var goal = rig.Pet.goalPos;
        var ints = rig.Random.IntRequests.Count;
        rig.ClickWorld(onPet ? new Vector2(rig.PetPosition.X, rig.PetPosition.Y) : new Vector2(1.5f, 1.5f));

        Assert.Equal(1, rig.TapEffectCount);
        Assert.Equal(anim, rig.Pet.currentAnimName);
        Assert.False(rig.Pet.isMoveToTapPos);
        Assert.Equal(Vector3.Zero, rig.Pet.tapGoalPos);
        // An unchanged count shows that the one-in-two reaction draw was not made, even when the
        // tap was on the pet.
        Assert.Equal(ints, rig.Random.IntRequests.Count);
        // With food about, a changed goal would not prove that the tap caused it.
        if (busy != Busy.Food) Assert.Equal(goal, rig.Pet.goalPos);
    }

    [Fact]
    public void A_tap_on_the_pet_while_it_eats_the_last_pellet_replaces_the_meal_but_keeps_the_pause_flag()
    {
        using var rig = new PetRig();
        rig.StartIdle();
        // Placed at the mouth, the pellet is eaten within the next frame, which empties the food
        // list and leaves the pet in its meal.
        rig.AddEdiblePellet(new(rig.Mouth.Position.X, rig.Mouth.Position.Y));
        rig.Step();
        Assert.Equal("Eat", rig.Pet.currentAnimName);
        Assert.Empty(rig.Foods.foodObjList);

        rig.Random.QueueInts(1);
        rig.Random.QueueFloats(3.5f);
        rig.ClickWorld(new Vector2(rig.PetPosition.X, rig.PetPosition.Y));
        Assert.Equal("Amae", rig.Pet.currentAnimName);
        Assert.True(rig.Pet.isFoodEatEndWait);
        Assert.Equal(3.5f - PetRig.Dt, rig.Pet.moveTimer);

        // 3.5 s from the tap (its release frame counted): the flag goes and a pose follows.
        rig.QueueIdle(pose: 2);
        // A pause of 3.5 s is 224 frames. The release frame was the first and these 222 make 223,
        // so the flag must still stand; the single step after them is the 224th and clears it.
        rig.Step(3 * 64 + 30);
        Assert.True(rig.Pet.isFoodEatEndWait);
        rig.Step();
        Assert.False(rig.Pet.isFoodEatEndWait);
        Assert.Equal("Kyoro2", rig.Pet.currentAnimName);
    }

    [Fact]
    public void Every_tap_shows_an_effect_at_the_tap_point_that_removes_itself()
    {
        using var rig = new PetRig();
        rig.StartIdle();
        rig.ClickWorld(new Vector2(-1f, 2f));
        rig.ClickWorld(new Vector2(1f, -2f));

        // The list keeps hold of both effects, so they can still be asked whether they were
        // destroyed after they have gone from the scene.
        var effects = rig.Runtime.Objects.Where(o => o.Name == PetLook.TAP_EFFECT_NAME).ToList();
        Assert.Equal(2, effects.Count);
        Assert.Equal(-1f, effects[0].Transform.Position.X, 1e-4f);
        Assert.Equal(2f, effects[0].Transform.Position.Y, 1e-4f);
        Assert.Equal(0f, effects[0].Transform.Position.Z);
        Assert.Equal(0f, effects[0].Transform.LocalRotation);
        Assert.Equal("Effect", effects[0].GetComponent<SpriteRenderer>()!.SortingLayerName);
        Assert.NotNull(effects[0].GetComponent<SpriteRenderer>()!.Sprite);

        // Eight pictures at 20 a second: gone after 0.4 s.
        rig.Step(32);
        Assert.All(effects, e => Assert.True(e.IsDestroyed));
    }

    [Theory]
    // top-left pixel of the press; the panel covers the top-left 200 × 200 pixels
    [InlineData(100f, 100f, false)]
    [InlineData(199f, 150f, false)]
    [InlineData(300f, 100f, true)]
    [InlineData(100f, 700f, true)]
    public void A_press_on_the_interface_is_not_a_tap_on_the_pool(float x, float y, bool isTap)
    {
        using var rig = new PetRig(petAlone: true);
        rig.Random.QueueInts(2, 1, 0);
        rig.Random.QueueFloats(8f);
        // The panel is built through the start's extra callback, so a raycast target lies over
        // part of the pool when the click comes.
        rig.Start(extra: rt =>
        {
            var canvas = rt.CreateObject("Panel Canvas");
            canvas.AddComponent<Canvas>();
            var panel = rt.CreateObject("Panel", canvas.Transform);
            // Its layout first: a graphic added on its own is given a default one.
            panel.AddComponent<RectLayout>().Place(new Vector2(0, 1), Vector2.Zero, new Vector2(200, 200), new Vector2(0, 1));
            panel.AddComponent<UiImage>();
        });
        rig.Click(new Vector2(x, y));

        Assert.Equal(isTap ? 1 : 0, rig.TapEffectCount);
        Assert.Equal(isTap, rig.Pet.isMoveToTapPos);
    }

    [Fact]
    public void A_press_outside_the_main_camera_view_is_not_a_tap_on_the_pool()
    {
        using var rig = new PetRig(petAlone: true);
        rig.StartIdle();
        // The pool's camera leaves the bottom tenth of the screen to the banner.
        rig.Camera.Viewport = new Rect(0, 0.1f, 1, 0.9f);
        // On a screen 960 pixels high the bottom tenth begins at 864 from the top, so 950 falls in
        // the banner strip and 800 in the view. The second click proves that taps still work with
        // this viewport.
        rig.Click(new Vector2(270, 950));
        Assert.Equal(0, rig.TapEffectCount);

        rig.Click(new Vector2(270, 800));
        Assert.Equal(1, rig.TapEffectCount);
    }
}
