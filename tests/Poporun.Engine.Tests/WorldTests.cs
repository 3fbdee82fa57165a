/*
 * Checks the parts of the engine that place and move things in the world, in two groups. The first
 * maps points between screen and world through a camera and asks which collider lies under a
 * point. The second steps time forward in fixed frames and compares sprites, clips and particle
 * counts with what the elapsed time calls for. Each case has its own headless host, so objects
 * made by one are not found by another.
 */
using System.Numerics;
using Poporun.Engine.Headless;

namespace Poporun.Engine.Tests;

public sealed class CameraAndPhysicsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private Runtime Rt => _host.Runtime;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tag is what lets Camera.Main find this camera. The size is half the visible world
    /// height, and the viewport is given in fractions of the screen.
    /// </summary>
    private Camera MakeCamera(float cx, float cy, float size, Rect viewport)
    {
        var obj = Rt.CreateObject("camera");
        obj.Tag = "MainCamera";
        obj.Transform.Position = new Vector3(cx, cy, -10);
        var camera = obj.AddComponent<Camera>();
        camera.OrthographicSize = size;
        camera.Viewport = viewport;
        return camera;
    }

    /// <summary>
    /// With size 5 the view is 10 units high, and its half width is 5 × 540 / 960 = 2.8125. A
    /// viewport half as wide halves that to 1.40625. In the last row the viewport is 540 × 480
    /// pixels, so the half width is 2.5 × 540 / 480 = 2.8125; the right edge lies at 3 + 2.8125 =
    /// 5.8125, and y = 720 is the viewport's middle.
    /// </summary>
    [Theory]
    // camera centre, size, viewport, screen point (lower-left origin) → world point, on a 540 × 960 screen
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f, 1f, 270f, 480f, 0f, 0f)]
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f, 1f, 270f, 960f, 0f, 5f)]
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f, 1f, 0f, 480f, -2.8125f, 0f)]
    [InlineData(1f, 2f, 5f, 0f, 0f, 1f, 1f, 270f, 960f, 1f, 7f)]
    [InlineData(0f, 0f, 5f, 0.5f, 0f, 0.5f, 1f, 405f, 480f, 0f, 0f)]
    [InlineData(0f, 0f, 5f, 0.5f, 0f, 0.5f, 1f, 270f, 480f, -1.40625f, 0f)]
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f, 0.5f, 270f, 480f, 0f, 5f)]
    [InlineData(3f, -1f, 2.5f, 0f, 0.5f, 1f, 0.5f, 540f, 720f, 5.8125f, -1f)]
    public void Screen_points_map_to_world_points_through_the_viewport(float cx, float cy, float size, float vx, float vy, float vw, float vh, float sx, float sy, float wx, float wy)
    {
        var camera = MakeCamera(cx, cy, size, new Rect(vx, vy, vw, vh));

        var world = camera.ScreenToWorldPoint(new Vector2(sx, sy));
        var back = camera.WorldToScreenPoint(world);

        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        // The point lands on the plane z = 0, although the camera stands at z = -10.
        Assert.Equal(0, world.Z);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }

    [Fact]
    public void The_main_camera_is_the_first_active_one_tagged_so()
    {
        // Made first, so a search that ignored the tag would return this one.
        var untagged = Rt.CreateObject("plain").AddComponent<Camera>();
        var first = MakeCamera(0, 0, 5, new Rect(0, 0, 1, 1));
        var second = MakeCamera(0, 0, 5, new Rect(0, 0, 1, 1));

        Assert.Same(first, Camera.Main(Rt));
        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main(Rt));
        Assert.NotSame(untagged, Camera.Main(Rt));
    }

    public enum Shape
    {
        Circle,
        Box,
    }

    /// <summary>
    /// Scale applies to size and offset alike, and a negative factor does not shrink the shape. In
    /// the last row the box's centre is 2 + 1 × 2 = 4 and its half width 0.5 × 2 = 1, so it spans x
    /// 3 to 5 and takes 4.9. The circle scaled by 2 has radius 1 and ends at x = 3, between the
    /// tested 2.95 and 3.05.
    /// </summary>
    [Theory]
    [InlineData(Shape.Circle, 1f, 1f, 0f, 2.45f, 0f, true)]
    [InlineData(Shape.Circle, 1f, 1f, 0f, 2.55f, 0f, false)]
    [InlineData(Shape.Circle, 2f, 2f, 0f, 2.95f, 0f, true)]
    [InlineData(Shape.Circle, -2f, 1f, 0f, 1.05f, 0f, true)]
    [InlineData(Shape.Circle, 2f, 2f, 0f, 3.05f, 0f, false)]
    [InlineData(Shape.Circle, 1f, 1f, 1f, 3.45f, 0f, true)]
    [InlineData(Shape.Box, 1f, 1f, 0f, 2.45f, 0.95f, true)]
    [InlineData(Shape.Box, 1f, 1f, 0f, 2.45f, 1.05f, false)]
    [InlineData(Shape.Box, 2f, 1f, 0f, 2.95f, 0.95f, true)]
    [InlineData(Shape.Box, 2f, 1f, 0f, 3.05f, 0f, false)]
    [InlineData(Shape.Box, -2f, 1f, 0f, 1.05f, 0f, true)]
    [InlineData(Shape.Box, 2f, 1f, 1f, 4.9f, 0f, true)]
    public void A_point_hits_a_collider_by_its_shape_offset_and_scale(Shape shape, float scaleX, float scaleY, float offsetX, float px, float py, bool hit)
    {
        // A circle of radius 0.5, a box of 1 × 2, both at (2, 0).
        var obj = Rt.CreateObject("target");
        obj.Transform.Position = new Vector3(2, 0, 0);
        obj.Transform.LocalScale = new Vector3(scaleX, scaleY, 1);
        Collider2D collider = shape == Shape.Circle
            ? obj.AddComponent<CircleCollider2D>()
            : obj.AddComponent(new BoxCollider2D { Size = new Vector2(1, 2) });
        collider.Offset = new Vector2(offsetX, 0);

        Assert.Equal(hit, collider.OverlapPoint(new Vector2(px, py)));
        // The scene query must agree with the collider's own test; with a single collider in the
        // scene, a miss gives null.
        Assert.Equal(hit ? collider : null, Physics2D.OverlapPoint(Rt, new Vector2(px, py)));
    }

    [Fact]
    public void A_scaled_parent_scales_its_childs_collider()
    {
        var parent = Rt.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(3, 3, 1);
        var child = Rt.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.AddComponent<CircleCollider2D>();

        // The parent's scale moves the child to x = 3 and raises its radius from 0.5 to 1.5, so
        // the edge lies at 4.5, between the two points.
        Assert.NotNull(Physics2D.OverlapPoint(Rt, new Vector2(4.4f, 0)));
        Assert.Null(Physics2D.OverlapPoint(Rt, new Vector2(4.6f, 0)));
    }

    [Fact]
    public void The_point_query_prefers_the_newest_collider_and_skips_disabled_and_inactive_ones()
    {
        // The three circles share the origin. Each step below removes the current winner in a
        // different way: inactive object, disabled component, destroyed object.
        var older = Rt.CreateObject("older").AddComponent<CircleCollider2D>();
        var newer = Rt.CreateObject("newer").AddComponent<CircleCollider2D>();
        var newest = Rt.CreateObject("newest").AddComponent<CircleCollider2D>();

        Assert.Same(newest, Physics2D.OverlapPoint(Rt, Vector2.Zero));
        newest.SceneObject.SetActive(false);
        Assert.Same(newer, Physics2D.OverlapPoint(Rt, Vector2.Zero));
        newer.Enabled = false;
        Assert.Same(older, Physics2D.OverlapPoint(Rt, Vector2.Zero));
        // No frame is stepped before the next query, so a destroyed object has to drop out of it
        // at once.
        Rt.Destroy(older.SceneObject);
        Assert.Null(Physics2D.OverlapPoint(Rt, Vector2.Zero));
    }
}

public sealed class AnimationAndParticleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private Runtime Rt => _host.Runtime;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An eighth of a second is exact in binary, so the sums hit the tested boundaries without
    /// rounding. Two frames last as long as one picture of the clips below, which run at 4 per
    /// second.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _host.Step(0.125f);
    }

    /// <summary>
    /// Each call makes a separate sprite from a single pixel, whose three bytes are its colour
    /// channels. The pictures look alike; the tests tell them apart by reference.
    /// </summary>
    private static Sprite MakeSprite() =>
        new(Texture.FromBytes(PngEncoder.Encode(new RgbImage(1, 1, new byte[3])))!, 100, new Vector2(0.5f, 0.5f));

    private readonly Sprite[] _sprites = [MakeSprite(), MakeSprite(), MakeSprite(), MakeSprite()];

    /// <summary>
    /// The clips and the default are set inside Rt.Build so that they are in place when the
    /// animator starts: the first idle sprite shows before any frame is stepped. The clip sleep
    /// uses eat's sprites in reverse, so the two end on different ones.
    /// </summary>
    private (Animator Animator, SpriteRenderer Renderer) MakePet(float speed = 1)
    {
        return Rt.Build(() =>
        {
            var obj = Rt.CreateObject("pet");
            var renderer = obj.AddComponent<SpriteRenderer>();
            var animator = obj.AddComponent<Animator>();
            animator.AddClip(new AnimationClip("idle", [_sprites[0], _sprites[1]], 4, loop: true));
            animator.AddClip(new AnimationClip("eat", [_sprites[2], _sprites[3]], 4, loop: false, next: "idle"));
            animator.AddClip(new AnimationClip("sleep", [_sprites[3], _sprites[2]], 4, loop: false));
            animator.DefaultClip = "idle";
            animator.Speed = speed;
            return (animator, renderer);
        });
    }

    [Fact]
    public void The_default_clip_loops_and_a_trigger_plays_its_clip_then_the_next_one()
    {
        var (animator, renderer) = MakePet();
        var finished = new List<string>();
        animator.ClipFinished += c => finished.Add(c.Name);
        Assert.Same(_sprites[0], renderer.Sprite);

        Frames(2);
        Assert.Same(_sprites[1], renderer.Sprite);
        Frames(2);
        Assert.Same(_sprites[0], renderer.Sprite);

        // The trigger cuts into the looping clip and changes the sprite at once, without waiting
        // for a frame.
        animator.SetTrigger("eat");
        Assert.Same(_sprites[2], renderer.Sprite);
        Frames(2);
        Assert.Same(_sprites[3], renderer.Sprite);
        // The last picture is showing, but the clip finishes only after that picture has had its
        // full quarter second.
        Assert.Empty(finished);
        Frames(2);

        Assert.Equal(["eat"], finished);
        Assert.Equal("idle", animator.CurrentClip?.Name);
        Assert.Same(_sprites[0], renderer.Sprite);
    }

    [Fact]
    public void A_clip_without_a_next_one_holds_its_last_frame()
    {
        var (animator, renderer) = MakePet();

        animator.SetTrigger("sleep");
        // Ten frames are 1.25 seconds, well past the clip's half second. The animator then has no
        // current clip, while the renderer keeps the last sprite.
        Frames(10);

        Assert.Null(animator.CurrentClip);
        Assert.Same(_sprites[2], renderer.Sprite);
    }

    [Fact]
    public void An_unknown_trigger_is_logged_and_the_clip_goes_on()
    {
        var (animator, _) = MakePet();

        animator.SetTrigger("dance");

        // The name is recorded even though no clip answers to it.
        Assert.Equal("dance", animator.LastTrigger);
        Assert.Equal("idle", animator.CurrentClip?.Name);
        Assert.Contains(_host.LogLines.Entries, e => e.Level == LogLevel.Warning && e.Line.Contains("dance", StringComparison.Ordinal));
    }

    /// <summary>
    /// The clip eat has two pictures at 4 per second, so it lasts 0.5 seconds, or 4 frames, at
    /// speed 1. Speed 2 needs 2 frames; speed 0.5 needs 8, so after 7 it is still playing.
    /// </summary>
    [Theory]
    [InlineData(1f, 3, false)]
    [InlineData(1f, 4, true)]
    [InlineData(2f, 2, true)]
    [InlineData(0.5f, 7, false)]
    public void The_speed_scales_the_clip_time(float speed, int frames, bool done)
    {
        var (animator, _) = MakePet(speed);
        animator.SetTrigger("eat");

        Frames(frames);

        Assert.Equal(done ? "idle" : "eat", animator.CurrentClip?.Name);
    }

    /// <summary>
    /// The settings are applied inside Rt.Build, before the system begins to play, so a burst uses
    /// them and its particles exist when this returns.
    /// </summary>
    private ParticleSystem MakeParticles(string name, Transform? parent, Action<ParticleSystem> setUp)
    {
        return Rt.Build(() =>
        {
            var ps = Rt.CreateObject(name, parent).AddComponent<ParticleSystem>();
            setUp(ps);
            return ps;
        });
    }

    [Fact]
    public void A_burst_lives_while_its_particles_live()
    {
        var ps = MakeParticles("splash", null, p =>
        {
            p.Burst = 3;
            // Equal bounds take the chance out of the lifetime, so the burst dies together.
            p.MinLifetime = p.MaxLifetime = 0.5f;
            p.Duration = 0.25f;
        });
        Assert.Equal(3, ps.Particles.Count);

        // The 0.25 seconds of emission end after two frames, but the particles live for 0.5, so
        // the system stays alive until the fourth.
        Frames(2);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        Frames(1);
        Assert.True(ps.IsAlive());
        Frames(1);

        Assert.Empty(ps.Particles);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void A_steady_rate_emits_over_its_duration_and_a_looping_system_keeps_emitting()
    {
        var once = MakeParticles("rain", null, p =>
        {
            p.Burst = 0;
            p.RatePerSecond = 8;
            p.Duration = 1;
            // With this lifetime no particle dies during the test, and the count equals the number
            // emitted.
            p.MinLifetime = p.MaxLifetime = 100;
        });
        var looping = MakeParticles("bubbles", null, p =>
        {
            p.Burst = 0;
            p.RatePerSecond = 8;
            p.Duration = 1;
            p.Looping = true;
            p.MinLifetime = p.MaxLifetime = 100;
        });

        // Sixteen frames are 2 seconds. At 8 per second the first system stops after its one
        // second with 8 particles, while the looping one reaches 16.
        Frames(16);

        Assert.Equal(8, once.Particles.Count);
        Assert.False(once.IsEmitting);
        Assert.Equal(16, looping.Particles.Count);
        Assert.True(looping.IsEmitting);
    }

    [Fact]
    public void A_child_system_keeps_its_parent_alive()
    {
        var parent = MakeParticles("parent", null, p =>
        {
            // The parent neither emits nor holds particles, so only the child can make it count as
            // alive.
            p.PlayOnAwake = false;
        });
        var child = MakeParticles("child", parent.Transform, p =>
        {
            p.Burst = 2;
            p.MinLifetime = p.MaxLifetime = 0.5f;
            p.Duration = 0.1f;
        });

        Assert.False(parent.IsAlive(withChildren: false));
        Assert.True(parent.IsAlive());
        Frames(4);
        Assert.False(child.IsAlive());
        Assert.False(parent.IsAlive());

        // Play counts at once, without a frame, and this time the parent is alive without help
        // from its child.
        parent.Play();
        Assert.True(parent.IsAlive(withChildren: false));
    }
}
