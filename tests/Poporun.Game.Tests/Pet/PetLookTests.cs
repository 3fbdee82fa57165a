/*
 * Checks how the pet gets its look: the manifest that describes its artwork, and the pet object
 * built from it. Two tests start a PetRig and compare the live animator, renderer, collider and
 * mouth marker with the manifest loaded through the same runtime. Others pass JSON straight to
 * PetManifest.Parse, without a host, to pin down its unit conversion, refusals and filtering. The
 * last two cover a pet without artwork, which falls back to PetManifest.Fallback, and a pet
 * created directly instead of by loading the main scene.
 */
using System.Numerics;
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Pet;

public sealed class PetLookTests
{
    [Fact]
    public void The_shipped_artwork_gives_the_pet_a_clip_with_pictures_for_every_trigger()
    {
        using var rig = new PetRig();
        rig.StartIdle();
        var manifest = PetLook.LoadManifest(rig.Runtime);
        // Rules out the built-in fallback first, so that the checks below really judge the shipped
        // artwork.
        Assert.NotSame(PetManifest.Fallback, manifest);

        foreach (var trigger in PetLook.TriggerNames)
        {
            // No frame is stepped between the trigger and the checks, so SetTrigger itself has to
            // switch the clip.
            rig.Animator.SetTrigger(trigger);
            Assert.Equal(trigger, rig.Animator.CurrentClip?.Name);
            Assert.NotEmpty(rig.Animator.CurrentClip!.Frames);
        }
        Assert.DoesNotContain(rig.Host.LogLines.Lines, l => l.Contains("no animation", StringComparison.Ordinal) || l.StartsWith("PetLook:", StringComparison.Ordinal));

        // The animator and the renderer share a child of the pet object, while the collider and
        // the tap input sit on the pet object itself.
        var graphic = rig.Animator.SceneObject;
        Assert.Same(rig.PetObject, graphic.Transform.Parent?.SceneObject);
        var renderer = graphic.GetComponent<SpriteRenderer>()!;
        Assert.Equal("Player", renderer.SortingLayerName);
        Assert.NotNull(renderer.Sprite);
        Assert.Equal(manifest.PixelsPerUnit, renderer.Sprite!.PixelsPerUnit);
    }

    [Fact]
    public void The_pet_object_carries_its_tap_collider_and_its_mouth_marker_from_the_artwork()
    {
        using var rig = new PetRig();
        rig.StartIdle();
        var manifest = PetLook.LoadManifest(rig.Runtime);

        Assert.Equal("Player", rig.PetObject.Name);
        var collider = rig.PetObject.GetComponent<CircleCollider2D>()!;
        Assert.Equal(manifest.ColliderRadius, collider.Radius);
        Assert.Equal(manifest.ColliderOffset, collider.Offset);
        Assert.NotNull(rig.PetObject.GetComponent<PlayAreaTapInput>());
        Assert.NotNull(rig.Pet.tapEffectTemplate);

        // The artwork faces left with the mouth on the left: unmirrored by default.
        Assert.False(rig.Pet.isFlip);
        Assert.True(rig.PetObject.Transform.LocalScale.X > 0);
        Assert.True(rig.Mouth.LocalPosition.X < 0);
        Assert.Same(rig.Mouth.SceneObject, rig.Pet.mousePosObj);
        Assert.Equal(manifest.MouthOffset, rig.Mouth.LocalPosition);

        // The marker follows the pet and mirrors with it.
        rig.PetObject.Transform.Position = new Vector3(1, 2, 0);
        rig.PetObject.Transform.LocalScale = new Vector3(-2, 2, 2);
        var m = rig.Mouth.Position;
        // The scale applies before the position. The mouth's X offset is negative, so the mirrored
        // scale puts the mouth to the right of the pet: an offset of -0.1725 would give 1 + 0.345
        // = 1.345.
        Assert.Equal(1 - 2 * manifest.MouthOffset.X, m.X, 1e-5f);
        Assert.Equal(2 + 2 * manifest.MouthOffset.Y, m.Y, 1e-5f);
    }

    [Theory]
    // pivot and mouth in pixels from the top-left of a 512 × 512 frame at 800 px a unit
    [InlineData(256f, 256f, 118f, 284f, 0.5f, 0.5f, -0.1725f, -0.035f)]
    [InlineData(256f, 400f, 256f, 0f, 0.5f, 0.21875f, 0f, 0.5f)]
    [InlineData(0f, 512f, 512f, 512f, 0f, 0f, 0.64f, 0f)]
    public void Pivot_and_mouth_are_read_from_the_top_left_and_turned_into_world_units_with_y_up(
        float px, float py, float mx, float my, float nx, float ny, float ox, float oy)
    {
        // With two dollar signs only double braces insert values, so single braces stay JSON. The
        // pixel inputs are whole numbers and print without a decimal separator, which in some
        // cultures would be a comma and break the JSON.
        var json = $$"""
            {"frameWidth":512,"frameHeight":512,"pixelsPerUnit":800,
             "pivot":{"x":{{px}},"y":{{py}}},"mouth":{"x":{{mx}},"y":{{my}}},
             "collider":{"radius":0.2,"offsetX":0.01,"offsetY":-0.02},
             "clips":[{"name":"Wait","fps":6,"loop":true,"frames":["Wait_00.png"],"next":null}]}
            """;
        var m = PetManifest.Parse(json, out var problem);
        Assert.Null(problem);
        Assert.NotNull(m);
        // First row: the mouth offset is (118 - 256) / 800 = -0.1725 across and (256 - 284) / 800
        // = -0.035 up. Second row: the pivot's height is (512 - 400) / 512 = 0.21875, counted from
        // the bottom.
        Assert.Equal(nx, m.NormalisedPivot.X, 1e-6f);
        Assert.Equal(ny, m.NormalisedPivot.Y, 1e-6f);
        Assert.Equal(ox, m.MouthOffset.X, 1e-6f);
        Assert.Equal(oy, m.MouthOffset.Y, 1e-6f);
        // The collider values pass through unchanged: they are neither divided by the pixels per
        // unit nor flipped in Y.
        Assert.Equal(0.2f, m.ColliderRadius);
        Assert.Equal(new Vector2(0.01f, -0.02f), m.ColliderOffset);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"frameWidth":512,"frameHeight":512}""")]
    [InlineData("""{"frameWidth":512,"frameHeight":512,"pixelsPerUnit":0}""")]
    [InlineData("""{"frameWidth":-1,"frameHeight":512,"pixelsPerUnit":800}""")]
    public void An_unusable_description_is_refused_with_a_reason(string json)
    {
        // Bad input must come back as null plus a reason, not as an exception, whether the text is
        // no JSON, has the wrong root, or lacks a usable size or scale.
        Assert.Null(PetManifest.Parse(json, out var problem));
        Assert.False(string.IsNullOrEmpty(problem));
    }

    [Fact]
    public void Clips_keep_their_settings_and_drop_frames_that_name_other_folders_and_broken_clips()
    {
        const string json = """
            {"frameWidth":64,"frameHeight":64,"pixelsPerUnit":100,
             "clips":[
               {"name":"Eat","fps":4,"loop":false,"frames":["Eat_00.png","../secret.png","a/b.png","Eat_01.png"],"next":"Wait"},
               {"name":"","fps":4,"loop":true,"frames":[]},
               {"name":"Slow","fps":0,"loop":true,"frames":[]},
               {"name":"Wait","fps":6,"loop":true,"frames":["Wait_00.png"]}]}
            """;
        var m = PetManifest.Parse(json, out _)!;
        // An empty name or a frame rate of 0 drops the whole clip, while a frame name containing a
        // path drops only that frame. What remains keeps its order.
        Assert.Equal(["Eat", "Wait"], m.Clips.Select(c => c.Name));
        var eat = m.Clips[0];
        Assert.Equal(["Eat_00.png", "Eat_01.png"], eat.Frames);
        Assert.False(eat.Loop);
        Assert.Equal(4f, eat.Fps);
        Assert.Equal("Wait", eat.Next);
        Assert.Null(m.Clips[1].Next);
        // Without a collider the default body circle is used.
        Assert.Equal(PetManifest.Fallback.ColliderRadius, m.ColliderRadius);
    }

    [Fact]
    public void Without_its_artwork_the_pet_is_still_built_and_lives()
    {
        var empty = Path.Combine(Path.GetTempPath(), "poporun-pet-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            // Declared inside the try so that the rig is disposed before the finally block deletes
            // its resources folder.
            using var rig = new PetRig(resources: empty);
            rig.StartWalk(Vector3.Zero, 1f, 0.5f);

            Assert.Contains(rig.Host.LogLines.Entries, e => e.Level == LogLevel.Error && e.Line.StartsWith("PetLook:", StringComparison.Ordinal));
            Assert.Equal("Walk", rig.Pet.currentAnimName);
            Assert.NotNull(rig.PetObject.GetComponent<CircleCollider2D>());
            Assert.Equal(PetManifest.Fallback.MouthOffset, rig.Mouth.LocalPosition);
            // The walk is about 1.118 units at 0.3 units a second, roughly 3.7 s, so 5 s is enough
            // to arrive. The pet must land exactly on the goal's X and Y and keep its own Z of 0.
            rig.Step(64 * 5);
            Assert.Equal(new Vector3(1f, 0.5f, 0), rig.PetPosition);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    [Fact]
    public void Built_outside_a_scene_build_the_pet_still_finds_its_animator_and_mouth()
    {
        // The same draws as PetRig.StartIdle: 2 for the start, 1 for no roll, 0 for the pose
        // "Wait" expected below.
        using var host = new HeadlessHost(new HeadlessOptions { Random = new ScriptedRandom().QueueInts(2, 1, 0) });
        host.Settings.SetInt("playerType", 1);
        var pet = Player.CreatePetObject(new GameContext(host.Runtime, new GameConfig())).GetComponent<Player>()!;
        host.Step();

        Assert.NotNull(pet.anim);
        Assert.Equal("Wait", pet.anim!.LastTrigger);
        Assert.Equal("mouse_pos", pet.mousePosObj?.Name);
    }
}
