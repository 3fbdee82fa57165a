/*
 * Drives the main scene's sound switch and music button on a headless game and checks what reaches
 * the recording audio backend. Each test may first write to the shared settings store, then starts
 * the scene, which builds the rig on that same store, and then calls the scene's ConfigManager or
 * BgmManager directly. Results are read from three places: the stored integers, the mute flag and
 * label, and the list of play and stop events. The rig does not exist before StartMainScene, so
 * the helpers that read it throw until then.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Audio;

public sealed class SoundSettingsTests : IDisposable
{
    /// <summary>
    /// Spelled out here instead of read from the game, so renaming the key, which would orphan
    /// stored settings, fails these tests. A stored 1 means the sound is off.
    /// </summary>
    private const string SoundKey = "CONFIG_SAVE_KEY" + "SOUND";
    /// <summary>
    /// Holds a zero-based position in the track list; one past the last track is the off position.
    /// </summary>
    private const string BgmIndexKey = "CURRENT_BGM_INDEX_SAVE_KEY";

    /// <summary>
    /// Exists before the rig, so a test can seed values that the scene meets when it starts.
    /// </summary>
    private readonly MemorySettingsStore _settings = new();
    private AudioRig? _rig;

    public void Dispose() => _rig?.Dispose();

    private AudioRig Rig => _rig ?? throw new InvalidOperationException("the scene has not started");

    /// <summary>
    /// Looked up on every access, so no reference to a scene object is held across ReloadScene.
    /// </summary>
    private ConfigManager Config => Rig.Runtime.FindSingle<ConfigManager>()!;

    private BgmManager Bgm => Rig.Runtime.FindSingle<BgmManager>()!;

    /// <summary>The game's main scene, whose state machine asks for the current track on its first frame.</summary>
    private void StartMainScene(string[]? tracks = null)
    {
        // Reuses an existing rig, so events and settings would carry over if a test started the
        // scene twice.
        _rig ??= new AudioRig(_settings, mainScene: true);
        Rig.StartMainScene(tracks);
    }

    private AudioManager Audio => Rig.Audio;

    // ---- the sound switch ----------------------------------------------------------------

    [Fact]
    public void Switching_sound_off_stops_the_music_at_once_and_silences_everything()
    {
        StartMainScene();
        Assert.Single(Rig.Plays("bgm_01"));
        var savesBefore = _settings.SaveCount;

        Config.ToggleConfigFlag(ConfigManager.TYPE.SOUND);

        Assert.Equal(1, _settings.GetInt(SoundKey));
        Assert.Equal(savesBefore + 1, _settings.SaveCount);
        Assert.True(Config.GetConfigFlag(ConfigManager.TYPE.SOUND));
        Assert.True(Audio.MuteMode);
        var stop = Assert.Single(Rig.Of("stop"));
        // No frame runs between the toggle and this check, so an equal time proves the stop
        // happens inside the call and not at the end of a fade.
        Assert.Equal(("bgm_01", Rig.Now), (stop.Clip, stop.Time));

        // Counted after the stop event, so any difference later can only come from the requests
        // below.
        var eventsBefore = Rig.Events.Count;
        Audio.PlaySe("eat", 1.5f, 1);
        Bgm.ProgressCurrentBgmIndex();
        Bgm.PlayCurrentBgm();
        Audio.PlayBgmCrossFade("bgm_01");
        // Two seconds are 128 frames, enough for a delayed start or a fade to show up as an event.
        Rig.Run(2);

        Assert.Equal(eventsBefore, Rig.Events.Count);
        Assert.All(Audio.AudioSources, s => Assert.False(s.IsPlaying));
    }

    [Fact]
    public void Switching_sound_on_plays_nothing_until_the_music_button()
    {
        StartMainScene();
        Config.ToggleConfigFlag(ConfigManager.TYPE.SOUND);
        var eventsBefore = Rig.Events.Count;

        Config.ToggleConfigFlag(ConfigManager.TYPE.SOUND);
        Rig.Run(1);

        Assert.Equal(0, _settings.GetInt(SoundKey));
        Assert.False(Config.GetConfigFlag(ConfigManager.TYPE.SOUND));
        Assert.False(Audio.MuteMode);
        Assert.Equal(eventsBefore, Rig.Events.Count);
        Assert.Null(Audio.CurrentAudioSource);

        Bgm.PlayCurrentBgm();

        // One play is from the scene start and one from the request just made; unmuting added
        // none.
        Assert.Equal(2, Rig.Plays("bgm_01").Count());
    }

    [Fact]
    public void Switching_sound_on_plays_nothing_until_the_main_scene_starts_again()
    {
        StartMainScene();
        Config.ToggleConfigFlag(ConfigManager.TYPE.SOUND);
        Config.ToggleConfigFlag(ConfigManager.TYPE.SOUND);
        Rig.Run(1);
        Assert.Single(Rig.Plays("bgm_01"));

        Rig.Runtime.ReloadScene();
        Rig.Step(2);

        Assert.Equal(2, Rig.Plays("bgm_01").Count());
        Assert.False(Audio.MuteMode);
    }

    [Fact]
    public void The_stored_switch_is_applied_when_the_main_scene_starts()
    {
        StartMainScene();
        Assert.Single(Rig.Plays("bgm_01"));
        // Written straight to the store, past ConfigManager, so the running scene keeps playing
        // until the reload applies the value.
        _settings.SetInt(SoundKey, 1);

        Rig.Runtime.ReloadScene();
        Rig.Step(2);

        // The settings object starts before the state machine asks for music, so nothing plays.
        Assert.True(Audio.MuteMode);
        Assert.Single(Rig.Plays("bgm_01"));
        // The one stop belongs to the track that was still playing when the stored switch took
        // effect.
        Assert.Single(Rig.Of("stop"));
        Assert.Null(Audio.CurrentAudioSource);
    }

    /// <summary>
    /// Null leaves the key unwritten. Anything but 1 counts as sound on, so 2 toggles to 1 and
    /// mutes, while 1 toggles to 0.
    /// </summary>
    [Theory]
    [InlineData(null, false, 1)]
    [InlineData(0, false, 1)]
    [InlineData(1, true, 0)]
    [InlineData(2, false, 1)]
    [InlineData(-1, false, 1)]
    [InlineData(int.MaxValue, false, 1)]
    public void Only_a_stored_1_means_muted_and_a_toggle_from_anything_else_stores_1(int? stored, bool muted, int afterToggle)
    {
        if (stored is { } value) _settings.SetInt(SoundKey, value);
        StartMainScene();

        Assert.Equal(muted, Config.GetConfigFlag(ConfigManager.TYPE.SOUND));
        Assert.Equal(muted, Audio.MuteMode);

        Config.ToggleConfigFlag(ConfigManager.TYPE.SOUND);

        // The fallback of -99 keeps a missing key from passing as a stored 0.
        Assert.Equal(afterToggle, _settings.GetInt(SoundKey, -99));
        Assert.Equal(afterToggle == 1, Audio.MuteMode);
    }

    // ---- the music button ----------------------------------------------------------------

    public static TheoryData<string[], string[]> ButtonCycles => new()
    {
        // tracks, label before the first press and after each press
        { ["bgm_01", "bgm_02"], ["1", "2", "OFF", "1", "2", "OFF"] },
        { ["bgm_01"], ["ON", "OFF", "ON", "OFF"] },
        { [], ["OFF", "OFF", "OFF"] },
    };

    [Theory]
    [MemberData(nameof(ButtonCycles))]
    public void The_music_button_cycles_through_the_tracks_and_off(string[] tracks, string[] labels)
    {
        StartMainScene(tracks);

        var seen = new List<string>();
        var playing = new List<string?>();
        for (var i = 0; i < labels.Length; i++)
        {
            // The first round presses nothing, so labels[0] describes the state right after the
            // start.
            if (i > 0) Bgm.ProgressCurrentBgmIndex();
            Bgm.PlayCurrentBgm();
            seen.Add(Bgm.GetCurrentBgmNoText());
            // Source 0 is enough because the button changes tracks without a cross-fade, which
            // would move the music to another source.
            playing.Add(Audio.AudioSources[0].IsPlaying ? Audio.AudioSources[0].Clip?.Name : null);
            Assert.Equal(seen[^1] != "OFF", Bgm.IsBgmAvailable());
        }

        Assert.Equal(labels, seen);
        // Labels count from 1 and the list from 0, so "2" expects tracks[1]. The empty list only
        // has "OFF" labels, so it is never indexed.
        var expectedPlaying = labels.Select(l => l switch
        {
            "OFF" => null,
            "ON" => tracks[0],
            _ => tracks[int.Parse(l, System.Globalization.CultureInfo.InvariantCulture) - 1],
        });
        Assert.Equal(expectedPlaying, playing);
    }

    [Fact]
    public void A_fresh_installation_starts_on_track_1()
    {
        StartMainScene();

        Assert.Equal("1", Bgm.GetCurrentBgmNoText());
        Assert.True(Bgm.IsBgmAvailable());
        Assert.Single(Rig.Plays("bgm_01"));
        // Track 1 comes from the default for a missing key; reading it must not write it.
        Assert.False(_settings.HasKey(BgmIndexKey));
    }

    [Fact]
    public void A_press_stores_the_position_without_saving()
    {
        StartMainScene();
        var saves = _settings.SaveCount;

        Bgm.ProgressCurrentBgmIndex();

        Assert.Equal(1, _settings.GetInt(BgmIndexKey));
        // Unlike the sound switch, which saves once per toggle, a press only sets the value in the
        // store.
        Assert.Equal(saves, _settings.SaveCount);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    public void A_stored_position_outside_the_list_is_off_until_the_next_press_selects_track_1(int stored)
    {
        // Must be stored before the start, because the first frame already asks for the current
        // track.
        _settings.SetInt(BgmIndexKey, stored);
        StartMainScene();

        Assert.Equal("OFF", Bgm.GetCurrentBgmNoText());
        Assert.False(Bgm.IsBgmAvailable());
        Assert.Empty(Rig.Of("play"));

        Bgm.ProgressCurrentBgmIndex();
        Bgm.PlayCurrentBgm();

        // From any position outside the list the next one is 0, even from int.MaxValue, where a
        // plain increment would overflow.
        Assert.Equal(0, _settings.GetInt(BgmIndexKey));
        Assert.Equal("1", Bgm.GetCurrentBgmNoText());
        Assert.Single(Rig.Plays("bgm_01"));
    }

    [Fact]
    public void Pressing_to_the_playing_track_again_does_not_restart_it()
    {
        StartMainScene(["bgm_01"]);

        Bgm.PlayCurrentBgm();
        Bgm.ProgressCurrentBgmIndex();
        Bgm.PlayCurrentBgm();
        Bgm.ProgressCurrentBgmIndex();
        Bgm.PlayCurrentBgm();

        // The start plays once and the repeated request adds nothing. The first press goes to off
        // and stops the track, and the second returns to position 0 and plays it again: two plays,
        // one stop.
        Assert.Equal(2, Rig.Plays("bgm_01").Count());
        Assert.Single(Rig.Of("stop"));
    }
}
