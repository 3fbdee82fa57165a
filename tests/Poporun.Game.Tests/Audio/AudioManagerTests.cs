/*
 * Drives the AudioManager through an AudioRig, which supplies the runtime, the frame clock, the
 * clip files and a log of sound events. A test asks the rig for the manager, sends it requests,
 * steps or runs the clock, and then reads both the state of the sources and the logged "play",
 * "stop" and "oneshot" entries with their times. Music runs on two sources so that one track can
 * fade out while the other fades in; effects share a third. Fades advance with the frames, so they
 * need the clock to run after the request. The later tests cover the clip cache, muting and the
 * debug panel.
 */
using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the manager,
    /// cache or event log of another.
    /// </summary>
    private readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // ---- creation ------------------------------------------------------------------------

    [Fact]
    public void Instance_creates_one_surviving_object_with_two_music_sources_and_one_effect_source()
    {
        _rig.StartScene("first", _ => { });
        var audio = _rig.Audio;

        Assert.Same(audio, _rig.Audio);
        Assert.Equal("AudioManager", audio.SceneObject.Name);
        Assert.Single(_rig.Runtime.Objects, o => o.Name == "AudioManager");
        Assert.Equal(2, audio.AudioSources.Count);
        // Both music sources start silent, looping and idle. The effect source differs: full
        // volume and no loop.
        Assert.All(audio.AudioSources, s => Assert.Equal((0f, true, false), (s.Volume, s.Loop, s.IsPlaying)));
        Assert.NotNull(audio.SeAudioSource);
        Assert.Equal((1f, false), (audio.SeAudioSource.Volume, audio.SeAudioSource.Loop));
        Assert.DoesNotContain(audio.SeAudioSource, audio.AudioSources);
        Assert.Null(audio.CurrentAudioSource);
        Assert.Empty(audio.AudioClipDict);

        // The change of scene is carried out on the next step, so the manager can be checked for
        // survival once "second" is running.
        _rig.Runtime.RegisterScene(new DelegateSceneBuilder("second", _ => { }));
        _rig.Runtime.LoadScene("second");
        _rig.Step();

        Assert.Equal("second", _rig.Runtime.SceneName);
        Assert.False(audio.SceneObject.IsDestroyed);
        Assert.Same(audio, _rig.Audio);
    }

    [Fact]
    public void Instance_replaces_a_manager_that_was_removed()
    {
        var first = _rig.Audio;
        _rig.Runtime.Destroy(first.SceneObject);
        _rig.Step();

        // Instance must notice that the manager it handed out before has been destroyed and build
        // another, with no trace of the old one left among the runtime's objects.
        var second = _rig.Audio;

        Assert.NotSame(first, second);
        Assert.False(second.SceneObject.IsDestroyed);
        Assert.Single(_rig.Runtime.Objects, o => o.Name == "AudioManager");
    }

    [Fact]
    public void Instance_of_an_ended_runtime_is_not_handed_to_the_next_one()
    {
        var old = _rig.Audio;
        // The first rig is not disposed yet, so the fresh manager must come from noticing the new
        // runtime and not from a cleanup. The using also ends the second rig before Dispose ends
        // the first.
        using var next = new AudioRig();

        var fresh = next.Audio;

        Assert.NotSame(old, fresh);
        Assert.Same(next.Runtime, fresh.Runtime);
    }

    [Fact]
    public void Instance_asked_for_while_a_scene_is_built_can_play_at_once()
    {
        // The request comes from inside the scene's build callback, so the manager has to create
        // itself and its sources on the spot for the track to start.
        _rig.StartScene("default", game => game.AudioManager.PlayBgm("bgm_01"));

        Assert.Single(_rig.Plays("bgm_01"));
        Assert.Same(_rig.Audio.AudioSources[0], _rig.Audio.CurrentAudioSource);
        Assert.True(_rig.Audio.AudioSources[0].IsPlaying);
    }

    /// <summary>
    /// The ways a scene can provide a listener. Just an enabled one on an active object counts; the
    /// other three leave the manager to add its own.
    /// </summary>
    public enum ListenerCase
    {
        None,
        Enabled,
        Disabled,
        OnInactiveObject,
    }

    [Theory]
    [InlineData(ListenerCase.None, true)]
    [InlineData(ListenerCase.Enabled, false)]
    [InlineData(ListenerCase.Disabled, true)]
    [InlineData(ListenerCase.OnInactiveObject, true)]
    public void A_listener_is_added_only_when_the_scene_has_no_enabled_one(ListenerCase scene, bool managerAddsOne)
    {
        _rig.StartScene("default", game =>
        {
            if (scene == ListenerCase.None) return;
            var camera = game.Runtime.CreateObject("Main Camera");
            var listener = camera.AddComponent<AudioListener>();
            if (scene == ListenerCase.Disabled) listener.Enabled = false;
            if (scene == ListenerCase.OnInactiveObject) camera.SetActive(false);
        });

        // The manager is asked for after the scene stands, because what the scene already holds
        // decides whether it adds a listener to its own object.
        var own = _rig.Audio.GetComponent<AudioListener>();

        Assert.Equal(managerAddsOne, own is not null);
    }

    // ---- music ---------------------------------------------------------------------------

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void Playing_the_track_that_plays_restarts_it_only_after_a_stop(bool stopFirst, int expectedStarts)
    {
        var audio = _rig.Audio;
        audio.PlayBgm("bgm_01");
        _rig.Step(10);
        if (stopFirst) audio.StopBgmImmediately();
        // The new target volume works as a marker. A request that is ignored leaves the volume at
        // 1, while a real restart takes up 0.5.
        audio.TargetVolume = 0.5f;

        audio.PlayBgm("bgm_01");

        Assert.Equal(expectedStarts, _rig.Plays("bgm_01").Count());
        Assert.Equal(stopFirst ? 0.5f : 1f, audio.AudioSources[0].Volume);
        Assert.True(audio.AudioSources[0].IsPlaying);
        Assert.Same(audio.AudioSources[0], audio.CurrentAudioSource);
    }

    /// <summary>
    /// The second column is an index from 0, while the clip columns speak of sources 1 and 2. The
    /// fourth row shows the move: a cross-fade from a playing bgm_01 ends with bgm_02 on index 1
    /// and source 1 idle. With nothing playing, a cross-fade begins on index 0, and a plain play
    /// returns there from either source.
    /// </summary>
    public static TheoryData<string[], int, string?, string?> MusicSourceCases => new()
    {
        // requests ("play:" or "fade:" + name), current source, clip on source 1, clip on source 2
        { ["play:bgm_01"], 0, "bgm_01", null },
        { ["play:bgm_01", "play:bgm_02"], 0, "bgm_02", null },
        { ["play:bgm_01", "play:bgm_02", "play:bgm_01"], 0, "bgm_01", null },
        { ["play:bgm_01", "fade:bgm_02"], 1, null, "bgm_02" },
        { ["fade:bgm_01"], 0, "bgm_01", null },
        { ["play:bgm_01", "fade:bgm_02", "play:bgm_01"], 0, "bgm_01", null },
        { ["play:bgm_01", "fade:bgm_02", "fade:bgm_01"], 0, "bgm_01", null },
    };

    [Theory]
    [MemberData(nameof(MusicSourceCases))]
    public void A_plain_play_uses_music_source_1_and_only_a_cross_fade_moves_to_the_other(
        string[] requests, int currentIndex, string? onSource1, string? onSource2)
    {
        var audio = _rig.Audio;
        foreach (var request in requests)
        {
            // Both prefixes are five characters long, so "play:bgm_01" and "fade:bgm_01" each
            // leave "bgm_01".
            var name = request[5..];
            if (request.StartsWith("play:", StringComparison.Ordinal)) audio.PlayBgm(name);
            else audio.PlayBgmCrossFade(name);
            // Long enough for every fade to end.
            _rig.Run(2.5);
        }

        Assert.Same(audio.AudioSources[currentIndex], audio.CurrentAudioSource);
        Assert.Equal(onSource1, PlayingClip(audio.AudioSources[0]));
        Assert.Equal(onSource2, PlayingClip(audio.AudioSources[1]));
        Assert.Equal(1f, audio.CurrentAudioSource!.Volume);
    }

    /// <summary>
    /// Null for a source that is stopped, even if it still holds a clip, so the checks compare what
    /// can be heard.
    /// </summary>
    private static string? PlayingClip(AudioSource source) => source.IsPlaying ? source.Clip?.Name : null;

    /// <summary>
    /// The delay is the fade time times (1 - ratio). With a fade of one second, ratio 1 starts the
    /// new track at once, 0.5 after half a second, and 0 when the old track's fade is over.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.0)]
    [InlineData(0.5f, 0.5)]
    [InlineData(0f, 1.0)]
    public void A_cross_fade_starts_the_new_track_after_the_unshared_part_of_the_fade(float ratio, double expectedDelay)
    {
        var audio = _rig.Audio;
        audio.PlayBgm("bgm_01");
        _rig.Step(8);
        audio.CrossFadeRatio = ratio;
        var t0 = _rig.Now;

        audio.PlayBgmCrossFade("bgm_02");
        // Three seconds cover the longest case, one second of waiting plus one of fading in.
        _rig.Run(3);

        var start = Assert.Single(_rig.Plays("bgm_02"));
        // Times are compared without a tolerance, so the start must fall exactly on the expected
        // frame. Its volume is 0 there, as the fade-in has just begun.
        Assert.Equal(t0 + expectedDelay, start.Time);
        Assert.Equal(0f, start.Volume);
        // The old track ends on the first frame past the fade length, not on the frame that reaches it.
        var stop = Assert.Single(_rig.Of("stop"), e => e.Clip == "bgm_01");
        Assert.Equal(t0 + audio.TimeToFade + AudioRig.Dt, stop.Time);
        // The ended source gives up its clip and returns to volume 0, ready to take the next
        // fade-in.
        Assert.Null(audio.AudioSources[0].Clip);
        Assert.Equal(0f, audio.AudioSources[0].Volume);
        Assert.Equal(1f, audio.AudioSources[1].Volume);
        Assert.True(audio.AudioSources[1].IsPlaying);
    }

    [Fact]
    public void A_cross_fade_back_onto_a_source_still_fading_out_stops_its_old_track_at_once()
    {
        var audio = _rig.Audio;
        audio.PlayBgm("bgm_01");
        _rig.Step(3);
        // Ratio 0 gives the longest gap between the tracks. Halfway through, bgm_01 is still
        // fading on index 0 and bgm_02 has not begun.
        audio.CrossFadeRatio = 0;
        audio.PlayBgmCrossFade("bgm_02");
        _rig.Run(audio.TimeToFade * 0.5);
        Assert.True(audio.AudioSources[0].IsPlaying);
        var t1 = _rig.Now;

        // bgm_01's source takes the next track; it must not play on until that track starts.
        audio.PlayBgmCrossFade("only_bgm");
        _rig.Step();

        // The stop carries the time of the request itself, so the old track ended during the call
        // and not on a later frame.
        Assert.Equal(t1, Assert.Single(_rig.Of("stop"), e => e.Clip == "bgm_01").Time);
        Assert.False(audio.AudioSources[0].IsPlaying);
        // The new track waits a full fade time at ratio 0; one and a half fade times are enough
        // for it to have started, once.
        _rig.Run(audio.TimeToFade * 1.5);
        Assert.True(audio.AudioSources[0].IsPlaying);
        Assert.Single(_rig.Plays("only_bgm"));
    }

    /// <summary>
    /// No ratio is set, and both sides move together from the first frame: after 0.25 seconds the
    /// old track is at 0.75 and the new one at 0.25. In the last row the old track has reached
    /// volume 0 but still plays, since it is stopped one frame later.
    /// </summary>
    [Theory]
    [InlineData(0.25, 0.75f, 0.25f)]
    [InlineData(0.5, 0.5f, 0.5f)]
    [InlineData(1.0, 0f, 1f)]
    public void Both_sides_of_a_cross_fade_move_linearly_with_the_frame_clock(double after, float oldVolume, float newVolume)
    {
        var audio = _rig.Audio;
        audio.PlayBgm("bgm_01");
        _rig.Step(3);

        audio.PlayBgmCrossFade("bgm_02");
        _rig.Run(after);

        Assert.Equal(oldVolume, audio.AudioSources[0].Volume, 4);
        Assert.Equal(newVolume, audio.AudioSources[1].Volume, 4);
        Assert.True(audio.AudioSources[0].IsPlaying);
    }

    [Fact]
    public void StopBgm_fades_the_music_out_and_keeps_the_source_current()
    {
        var audio = _rig.Audio;
        audio.PlayBgm("bgm_01");
        _rig.Step();
        var t0 = _rig.Now;

        audio.StopBgm();
        _rig.Run(0.5);
        Assert.Equal(0.5f, audio.AudioSources[0].Volume, 4);
        _rig.Run(1);

        var stop = Assert.Single(_rig.Of("stop"));
        // One second of fading plus one frame, as for the old track of a cross-fade.
        Assert.Equal(t0 + 1 + AudioRig.Dt, stop.Time);
        // A faded stop keeps the source as the current one, whereas StopBgmImmediately sets
        // CurrentAudioSource to null.
        Assert.Same(audio.AudioSources[0], audio.CurrentAudioSource);
        Assert.Null(audio.AudioSources[0].Clip);

        // The faded-out source no longer holds the clip, so the same name starts again.
        audio.PlayBgm("bgm_01");
        Assert.Equal(2, _rig.Plays("bgm_01").Count());
    }

    public static TheoryData<string> InterruptedFades => new()
    {
        // A waiting fade-in must not start its track after the music was stopped.
        "cross-fade at ratio 0, then stop immediately",
        // A fade-out whose handle a second fade-out replaced must not stop the next track.
        "two fade-outs, then play",
        // A fade-out left over from a stop must not stop the track played after it.
        "fade-out, stop immediately, then play",
    };

    [Theory]
    [MemberData(nameof(InterruptedFades))]
    public void A_fade_cut_short_leaves_nothing_running_that_changes_later_music(string story)
    {
        var audio = _rig.Audio;
        audio.PlayBgm("bgm_01");
        _rig.Step(2);
        // The case labels must equal the texts in InterruptedFades. A text without a case would
        // leave bgm_01 playing, and the checks below would fail.
        switch (story)
        {
            case "cross-fade at ratio 0, then stop immediately":
                audio.CrossFadeRatio = 0;
                audio.PlayBgmCrossFade("bgm_02");
                // With ratio 0, bgm_02 is still waiting to start after a quarter of a second, so
                // the stop has to cancel the wait as well as the sound.
                _rig.Run(0.25);
                audio.StopBgmImmediately();
                break;
            case "two fade-outs, then play":
                audio.StopBgm();
                _rig.Run(0.25);
                // The second fade-out begins while the first is still running; both must be over
                // or cancelled when bgm_02 starts.
                audio.StopBgm();
                _rig.Run(0.25);
                audio.PlayBgm("bgm_02");
                break;
            case "fade-out, stop immediately, then play":
                audio.StopBgm();
                _rig.Run(0.25);
                audio.StopBgmImmediately();
                audio.PlayBgm("bgm_02");
                break;
        }
        // The two stories ending in "play" leave bgm_02 running; the one ending in "immediately"
        // leaves silence.
        var expected = story.EndsWith("play", StringComparison.Ordinal) ? "bgm_02" : null;
        // Counted after the story, so that any further start during the next three seconds comes
        // from a leftover fade. That time is longer than any fade or wait begun above.
        var playsBefore = _rig.Of("play").Count();

        _rig.Run(3);

        Assert.Equal(playsBefore, _rig.Of("play").Count());
        Assert.Equal(expected, PlayingClip(audio.AudioSources[0]));
        Assert.Null(PlayingClip(audio.AudioSources[1]));
        if (expected is not null) Assert.Equal(1f, audio.AudioSources[0].Volume);
    }

    [Fact]
    public void StopBgmImmediately_silences_both_music_sources()
    {
        var audio = _rig.Audio;
        audio.PlayBgm("bgm_01");
        _rig.Step();
        audio.PlayBgmCrossFade("bgm_02");
        // Halfway through the cross-fade both sources are sounding, so both have something to
        // stop.
        _rig.Run(0.5);

        audio.StopBgmImmediately();

        Assert.All(audio.AudioSources, s => Assert.False(s.IsPlaying));
        Assert.Null(audio.CurrentAudioSource);
        // The names are sorted first, so the test does not depend on which source is stopped
        // first; each may be stopped once.
        Assert.Equal(["bgm_01", "bgm_02"], _rig.Of("stop").Select(e => e.Clip).Order());
    }

    // ---- effects -------------------------------------------------------------------------

    [Fact]
    public void Effects_play_once_each_on_the_one_effect_source_with_the_last_pitch()
    {
        var audio = _rig.Audio;

        // Volume belongs to the single shot, but pitch is set on the shared source. The source
        // therefore keeps the pitch of the last request, 1, which is checked below.
        audio.PlaySe("eat", 1.5f, 1);
        audio.PlaySe("swallowing", 1.5f, 1);
        audio.PlaySe("shine3", 1, 0.5f);

        var shots = _rig.Of("oneshot").ToList();
        Assert.Equal(["eat", "swallowing", "shine3"], shots.Select(e => e.Clip));
        Assert.Equal([1.5f, 1.5f, 1f], shots.Select(e => e.Pitch));
        Assert.Equal([1f, 1f, 0.5f], shots.Select(e => e.Volume));
        // One distinct voice for three shots proves that they share a source. They are logged as
        // "oneshot", so the list of "play" events stays empty.
        Assert.Single(shots.Select(e => e.Voice).Distinct());
        Assert.Equal(1f, audio.SeAudioSource!.Pitch);
        Assert.Empty(_rig.Of("play"));
    }

    // ---- cache and lookup ----------------------------------------------------------------

    [Theory]
    [InlineData("bgm", "only_bgm", "se", true)]
    [InlineData("se", "only_se", "bgm", true)]
    [InlineData(null, "only_bgm", "se", false)]
    [InlineData(null, "only_se", "bgm", false)]
    [InlineData(null, "only_bgm", "bgm", true)]
    [InlineData(null, "only_se", "se", true)]
    public void One_cache_serves_music_and_effects_whichever_folder_a_clip_came_from(
        string? loadedAs, string name, string requestedAs, bool plays)
    {
        var audio = _rig.Audio;
        // A clip loaded beforehand is found by either kind of request, as the cache is keyed by
        // name alone. With nothing loaded, a request searches its own folder: only_bgm asked for
        // as an effect is not found, though it exists as music.
        if (loadedAs == "bgm") audio.LoadBgm(name);
        if (loadedAs == "se") audio.LoadSe(name);

        if (requestedAs == "bgm") audio.PlayBgm(name);
        else audio.PlaySe(name, 1, 1);

        var played = _rig.Events.Count(e => e.Clip == name && (e.Action == "play" || e.Action == "oneshot"));
        Assert.Equal(plays ? 1 : 0, played);
        // The wording follows the kind of request, not the folder the clip lies in.
        var message = requestedAs == "bgm" ? $"BGM名[{name}]が見つかりません。" : $"SE名[{name}]が見つかりません。";
        Assert.Equal(plays ? [] : [message], _rig.Errors);
    }

    [Fact]
    public void A_cached_clip_is_not_read_again_from_storage()
    {
        var audio = _rig.Audio;
        audio.LoadBgm("bgm_01");
        audio.LoadSe("eat");
        // With the files gone, playback can succeed only from the clips already in the cache.
        File.Delete(_rig.ResourcePath("Audio/BGM/bgm_01.ogg"));
        File.Delete(_rig.ResourcePath("Audio/SE/eat.ogg"));

        audio.PlayBgm("bgm_01");
        audio.PlaySe("eat", 1, 1);

        Assert.Single(_rig.Plays("bgm_01"));
        Assert.Single(_rig.Of("oneshot"), e => e.Clip == "eat");
        Assert.Empty(_rig.Errors);
        Assert.Equal(["bgm_01", "eat"], audio.AudioClipDict.Keys.Order());
    }

    [Theory]
    [InlineData("sub/deep", "deep")]
    [InlineData("bgm_01.ogg", "bgm_01")]
    public void A_clip_is_cached_under_its_own_name_so_only_that_name_finds_it(string requested, string clipName)
    {
        var audio = _rig.Audio;

        audio.PlayBgm(requested);

        // The load itself succeeds, but the clip is stored under its own name: "sub/deep" is kept
        // as "deep". Looking up the requested text then misses, so the request reports an error
        // and plays nothing, although the cache has gained an entry.
        Assert.Empty(_rig.Of("play"));
        Assert.Equal([$"BGM名[{requested}]が見つかりません。"], _rig.Errors);
        Assert.Equal([clipName], audio.AudioClipDict.Keys);

        audio.PlayBgm(clipName);

        Assert.Single(_rig.Plays(clipName));
    }

    [Fact]
    public void A_missing_track_leaves_the_present_music_playing()
    {
        var audio = _rig.Audio;
        audio.PlayBgm("bgm_01");

        // All three requests fail at the lookup, before any source is touched, so the running
        // track is neither stopped nor faded and stays current.
        audio.PlayBgm("bgm_99");
        audio.PlayBgmCrossFade("bgm_98");
        audio.PlaySe("nothing", 1, 1);

        Assert.Equal(["BGM名[bgm_99]が見つかりません。", "BGM名[bgm_98]が見つかりません。", "SE名[nothing]が見つかりません。"], _rig.Errors);
        Assert.Equal("bgm_01", PlayingClip(audio.AudioSources[0]));
        Assert.Same(audio.AudioSources[0], audio.CurrentAudioSource);
        Assert.Empty(_rig.Of("stop"));
    }

    // ---- mute ----------------------------------------------------------------------------

    [Theory]
    [InlineData("play", "bgm_01")]
    [InlineData("play", "missing")]
    [InlineData("fade", "bgm_02")]
    [InlineData("fade", "missing")]
    [InlineData("se", "eat")]
    [InlineData("se", "missing")]
    public void While_muted_a_play_request_returns_before_any_lookup(string kind, string name)
    {
        var audio = _rig.Audio;
        audio.MuteMode = true;

        switch (kind)
        {
            case "play": audio.PlayBgm(name); break;
            case "fade": audio.PlayBgmCrossFade(name); break;
            default: audio.PlaySe(name, 1, 1); break;
        }
        // Run past the fade time, so that a cross-fade which had been merely delayed would show up
        // in the events.
        _rig.Run(1.5);

        Assert.Empty(_rig.Events);
        // For the "missing" rows the absence of an error shows that no lookup took place; the
        // empty cache shows the same for names that exist.
        Assert.Empty(_rig.Errors);
        Assert.Empty(audio.AudioClipDict);
        Assert.Null(audio.CurrentAudioSource);
    }

    [Fact]
    public void A_request_dropped_while_muted_is_not_played_when_unmuted()
    {
        var audio = _rig.Audio;
        audio.MuteMode = true;
        // The request is dropped, not queued, so unmuting alone starts nothing; the caller has to
        // ask again.
        audio.PlayBgm("bgm_01");

        audio.MuteMode = false;
        _rig.Step(5);

        Assert.Empty(_rig.Events);
        Assert.Null(audio.CurrentAudioSource);
    }

    // ---- debug panel ---------------------------------------------------------------------

    [Fact]
    public void The_debug_panel_is_drawn_only_in_debug_mode()
    {
        var audio = _rig.Audio;
        audio.LoadBgm("bgm_01");
        _rig.Step();
        // A clip is cached already, so what keeps the panel away is the debug switch and not an
        // empty cache.
        Assert.Empty(_rig.Runtime.Gui.Commands);

        audio.DebugMode = true;
        _rig.Step();

        Assert.NotEmpty(_rig.Runtime.Gui.Commands);
    }

    [Fact]
    public void The_debug_panel_without_clips_says_so()
    {
        _rig.Audio.DebugMode = true;
        _rig.Step();

        // The whole command list is compared, so the volume lines and the stop buttons must be
        // absent when the cache is empty.
        Assert.Equal(
            [
                new GuiCommand(GuiCommandKind.Box, new Rect(10, 10, 200, 50), "BGM Manager(Debug Mode)", Color.White),
                new GuiCommand(GuiCommandKind.Label, new Rect(10, 35, 80, 20), "Audio clips not found.", Color.White),
            ],
            _rig.Runtime.Gui.Commands);
    }

    [Fact]
    public void The_debug_panel_lists_every_cached_clip_and_marks_the_current_track()
    {
        var audio = _rig.Audio;
        audio.TargetVolume = 0.75f;
        audio.TimeToFade = 1.5f;
        audio.CrossFadeRatio = 0.333f;
        audio.PlayBgm("bgm_01");
        audio.LoadSe("eat");
        audio.DebugMode = true;
        _rig.Step();

        var drawn = _rig.Runtime.Gui.Commands.Select(c => (c.Kind, c.Rect, c.Text));

        // Clip rows begin at y 100 and are 25 apart, and the two stop buttons follow in the same
        // rhythm. Two clips thus put the buttons at 150 and 175 and make the box 200 high. Numbers
        // show two decimals, so 0.333 reads 0.33. Effects are listed beside music, and "[X]" marks
        // the current track.
        Assert.Equal(
            [
                (GuiCommandKind.Box, new Rect(10, 10, 200, 200), "BGM Manager(Debug Mode)"),
                (GuiCommandKind.Label, new Rect(20, 30, 180, 20), "Target Volume : 0.75"),
                (GuiCommandKind.Label, new Rect(20, 50, 180, 20), "Time to Fade : 1.50"),
                (GuiCommandKind.Label, new Rect(20, 70, 180, 20), "Crossfade Ratio : 0.33"),
                (GuiCommandKind.Button, new Rect(20, 100, 40, 20), "Play"),
                (GuiCommandKind.Label, new Rect(70, 100, 1000, 20), "[X] bgm_01"),
                (GuiCommandKind.Button, new Rect(20, 125, 40, 20), "Play"),
                (GuiCommandKind.Label, new Rect(70, 125, 1000, 20), "[_] eat"),
                (GuiCommandKind.Button, new Rect(20, 150, 180, 20), "Stop"),
                (GuiCommandKind.Button, new Rect(20, 175, 180, 20), "Stop Immediately"),
            ],
            drawn);
    }

    [Fact]
    public void The_debug_panel_buttons_play_and_stop_the_music()
    {
        var audio = _rig.Audio;
        audio.LoadBgm("bgm_01");
        audio.LoadBgm("bgm_02");
        audio.DebugMode = true;
        _rig.Step();

        // Points are chosen from the layout with two clips: y 135 falls in the second Play button,
        // which spans 125 to 145, and so on bgm_02.
        _rig.Host.Click(new Vector2(40, 135));
        Assert.Equal("bgm_02", PlayingClip(audio.AudioSources[0]));

        // y 185 lies in "Stop Immediately", from 175 to 195, so the result can be checked without
        // running the clock.
        _rig.Host.Click(new Vector2(100, 185));
        Assert.Null(audio.CurrentAudioSource);
        Assert.False(audio.AudioSources[0].IsPlaying);

        _rig.Host.Click(new Vector2(40, 110));
        // y 160 lies in "Stop", from 150 to 170, which fades. Hence the 1.5 seconds below, after
        // which the track has stopped and its source has released the clip.
        _rig.Host.Click(new Vector2(100, 160));
        _rig.Run(1.5);
        Assert.Single(_rig.Plays("bgm_01"));
        Assert.Single(_rig.Of("stop"), e => e.Clip == "bgm_01");
        Assert.Null(audio.AudioSources[0].Clip);
    }
}
