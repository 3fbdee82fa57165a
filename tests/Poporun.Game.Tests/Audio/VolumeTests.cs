using Poporun.Engine;
using Poporun.Engine.Headless;
using Poporun.Game.Tests.Core;

namespace Poporun.Game.Tests.Audio;

/// <summary>
/// The music and effect volumes: a gain of their own on the audio manager's sources, set from
/// the menu in steps of ten, multiplied with every volume the game sets, and kept in the settings.
/// </summary>
public sealed class VolumeTests : IDisposable
{
    /// <summary>
    /// Stored as a whole percentage from 0 to 100 and spelled out here, so a renamed key fails the
    /// tests instead of silently resetting a player's volume.
    /// </summary>
    private const string BgmKey = "BGM_VOLUME_SAVE_KEY";
    private const string SeKey = "SE_VOLUME_SAVE_KEY";

    /// <summary>
    /// Rigs made by a test, disposed after it even when an assertion throws.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
    }

    private AudioRig MainScene(MemorySettingsStore? settings = null)
    {
        var rig = new AudioRig(settings, mainScene: true);
        // Registered before the scene starts, so a failing start still gets its host disposed.
        _owned.Add(rig);
        rig.StartMainScene();
        return rig;
    }

    private static ConfigManager Config(AudioRig rig) => rig.Runtime.FindSingle<ConfigManager>()!;

    [Fact]
    public void A_volume_button_steps_down_by_ten_and_wraps_from_silent_to_full()
    {
        var rig = MainScene();
        var config = Config(rig);
        Assert.Equal(100, config.GetVolume(ConfigManager.VOLUME.BGM));

        var seen = new List<int>();
        // Twelve presses cover the whole circle: ten from 100 down to 0, the eleventh back to 100
        // and the twelfth to 90 again.
        for (var i = 0; i < 12; i++)
        {
            config.StepVolume(ConfigManager.VOLUME.BGM);
            seen.Add(rig.Settings.GetInt(BgmKey));
        }

        Assert.Equal([90, 80, 70, 60, 50, 40, 30, 20, 10, 0, 100, 90], seen);
        // The other volume is its own.
        Assert.Equal(100, config.GetVolume(ConfigManager.VOLUME.SE));
        // Stepping one volume must not write the other's key, even with its default value.
        Assert.False(rig.Settings.HasKey(SeKey));
    }

    [Fact]
    public void The_music_gain_multiplies_the_playing_track_and_every_later_play()
    {
        var rig = MainScene();
        var config = Config(rig);
        var music = rig.Audio.AudioSources[0];
        // Voice numbers in the events count from 1, the Voices list from 0.
        var voice = rig.Host.Audio.Voices[rig.Plays("bgm_01").Single().Voice - 1];
        Assert.Equal(1, voice.Volume);

        for (var i = 0; i < 3; i++) config.StepVolume(ConfigManager.VOLUME.BGM);

        // The track that plays turns down at once, and the design's volume reads as before.
        Assert.Equal(0.7f, voice.Volume, 5);
        // The gain is applied between source and device, so code that reads or fades the source
        // volume needs no knowledge of it.
        Assert.Equal(rig.Audio.TargetVolume, music.Volume);
        Assert.Equal(0.7f, rig.Audio.BgmVolume, 5);

        rig.Audio.StopBgmImmediately();
        rig.Audio.PlayBgm("bgm_02");
        // The play event itself carries 0.7, so the track does not start at full volume and get
        // turned down afterwards.
        Assert.Equal(0.7f, rig.Plays("bgm_02").Single().Volume, 5);
    }

    [Fact]
    public void Fades_ramp_as_before_and_reach_the_device_through_the_gain()
    {
        var rig = MainScene();
        var config = Config(rig);
        // Five steps take 100 to 50, a gain of 0.5.
        for (var i = 0; i < 5; i++) config.StepVolume(ConfigManager.VOLUME.BGM);
        // Taken before the cross-fade, which makes another source the current one.
        var oldSource = rig.Audio.CurrentAudioSource!;

        rig.Audio.PlayBgmCrossFade("bgm_02");
        var newSource = rig.Audio.CurrentAudioSource!;
        Assert.NotSame(oldSource, newSource);
        rig.Run(0.5);

        var newVoice = rig.Host.Audio.Voices[rig.Plays("bgm_02").Single().Voice - 1];
        var oldVoice = rig.Host.Audio.Voices[rig.Plays("bgm_01").Single().Voice - 1];
        // Half-way through the one-second fades: the sources hold the design's ramp, the device gets half of it.
        Assert.InRange(newSource.Volume, 0.4f, 0.6f);
        Assert.InRange(oldSource.Volume, 0.4f, 0.6f);
        Assert.Equal(newSource.Volume * 0.5f, newVoice.Volume, 5);
        Assert.Equal(oldSource.Volume * 0.5f, oldVoice.Volume, 5);

        // A second and a half has now passed, beyond the end of both fades, so the old source must
        // have stopped.
        rig.Run(1);
        Assert.Equal(rig.Audio.TargetVolume, newSource.Volume);
        Assert.Equal(0.5f, newVoice.Volume, 5);
        Assert.False(oldSource.IsPlaying);
    }

    /// <summary>
    /// The expected volume is volume times gain: in the third row five presses give 0.5, and 0.6
    /// times 0.5 is 0.3.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, 0, 1f)]
    [InlineData(1.5f, 1f, 4, 0.6f)]
    [InlineData(1f, 0.6f, 5, 0.5f)]
    [InlineData(1f, 1f, 10, 0f)]
    [InlineData(1f, 1f, 11, 1f)]
    public void An_effect_plays_at_its_own_volume_times_the_effect_gain(float pitch, float volume, int presses, float gain)
    {
        var rig = MainScene();
        var config = Config(rig);
        // Ten presses reach silence, the eleventh goes round to full again.
        for (var i = 0; i < presses; i++) config.StepVolume(ConfigManager.VOLUME.SE);

        rig.Audio.PlaySe("eat", pitch, volume);

        // A one-shot is recorded even at gain 0, so a silent effect is still played rather than
        // skipped.
        var shot = rig.Of("oneshot").Single();
        Assert.Equal(("eat", pitch), (shot.Clip, shot.Pitch));
        Assert.Equal(volume * gain, shot.Volume, 5);
        // The music is not touched by the effect volume.
        Assert.Equal(1, rig.Host.Audio.Voices[rig.Plays("bgm_01").Single().Voice - 1].Volume);
    }

    [Fact]
    public void The_sound_switch_still_mutes_everything_and_the_volumes_stay()
    {
        var rig = MainScene();
        var config = Config(rig);
        config.StepVolume(ConfigManager.VOLUME.BGM);
        config.StepVolume(ConfigManager.VOLUME.SE);

        config.ToggleConfigFlag(ConfigManager.TYPE.SOUND);
        var events = rig.Events.Count;
        rig.Audio.PlaySe("eat", 1.5f, 1);
        rig.Audio.PlayBgm("bgm_02");
        // Steps the music from 90 to 80 while muted; the new value is kept but must cause no
        // event.
        config.StepVolume(ConfigManager.VOLUME.BGM);
        rig.Run(1);

        Assert.Equal(events, rig.Events.Count);
        Assert.All(rig.Audio.AudioSources, s => Assert.False(s.IsPlaying));

        config.ToggleConfigFlag(ConfigManager.TYPE.SOUND);
        rig.Audio.PlayBgm("bgm_02");
        rig.Audio.PlaySe("eat", 1.5f, 1);
        // Finding a single bgm_02 play also shows that the request made while muted was dropped,
        // not held back until the sound returned.
        Assert.Equal(0.8f, rig.Plays("bgm_02").Single().Volume, 5);
        Assert.Equal(0.9f, rig.Of("oneshot").Single().Volume, 5);
    }

    /// <summary>
    /// Values inside the range go to the nearest ten, 73 down and 75 up; values outside are held to
    /// 0 or 100.
    /// </summary>
    [Theory]
    [InlineData(73, 70)]
    [InlineData(75, 80)]
    [InlineData(250, 100)]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    public void A_stored_volume_off_the_steps_is_brought_to_the_nearest_step(int stored, int read)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(BgmKey, stored);
        var rig = MainScene(settings);

        Assert.Equal(read, Config(rig).GetVolume(ConfigManager.VOLUME.BGM));
        // The first play already uses the corrected value, and a volume of 0 still produces a play
        // event.
        Assert.Equal(read / 100f, rig.Plays("bgm_01").Single().Volume, 5);
    }

    [Fact]
    public void The_volumes_survive_a_restart_in_the_settings_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "poporun-volume-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The first game is disposed before the file is read and the second game starts, so
            // the second can only get its volumes from disk.
            using (var first = new FileGame(folder))
            {
                var config = first.Host.Runtime.FindSingle<ConfigManager>()!;
                for (var i = 0; i < 3; i++) config.StepVolume(ConfigManager.VOLUME.BGM);
                for (var i = 0; i < 6; i++) config.StepVolume(ConfigManager.VOLUME.SE);
            }
            var text = File.ReadAllText(Path.Combine(folder, JsonFileSettingsStore.FileName));
            Assert.Contains("\"BGM_VOLUME_SAVE_KEY\"", text, StringComparison.Ordinal);
            Assert.Contains("\"SE_VOLUME_SAVE_KEY\"", text, StringComparison.Ordinal);

            // Scoped to the try block, so it is disposed before the finally block deletes the
            // folder.
            using var second = new FileGame(folder);
            var audio = second.Context.AudioManager;
            // Three steps leave 70 and six leave 40. This compares floats exactly, so the gains
            // must equal 0.7f and 0.4f to the last bit.
            Assert.Equal((0.7f, 0.4f), (audio.BgmVolume, audio.SeVolume));
            var play = second.Host.Audio.Events.Single(e => e.Action == "play");
            Assert.Equal(0.7f, play.Volume, 5);
            audio.PlaySe("shine3", 1, 1);
            Assert.Equal(0.4f, second.Host.Audio.Events.Single(e => e.Action == "oneshot").Volume, 5);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The main scene over a settings file in a real folder.</summary>
    private sealed class FileGame : IDisposable
    {
        public FileGame(string folder)
        {
            Host = new HeadlessHost(new HeadlessOptions { Settings = new JsonFileSettingsStore(folder, new Log()) });
            Context = GameSetup.Create(Host.Runtime, OfflineConfig.Create());
            // Needs the qualified name, because inside VolumeTests plain MainScene means the
            // helper method.
            Host.Runtime.LoadSceneNow(Poporun.Game.MainScene.SceneName);
            // The music is requested on the first frame, so without this step there would be no
            // play event to check.
            Host.Step(AudioRig.Dt);
        }

        public HeadlessHost Host { get; }
        public GameContext Context { get; }

        public void Dispose() => Host.Dispose();
    }
}

/// <summary>The menu's volume and zoom entries, pressed as a player presses them.</summary>
public sealed class VolumeAndZoomButtonTests
{
    /// <summary>
    /// Keeps the direction of each request, 1 for in and -1 for out, and changes no real window.
    /// </summary>
    private sealed class RecordingZoom : IWindowZoom
    {
        public List<int> Steps { get; } = [];
        public int Percent => 100;
        public void Step(int direction) => Steps.Add(direction);
    }

    [Theory]
    [InlineData("bgm_volume", "MENU_BGM_VOLUME", "BGM_VOLUME_SAVE_KEY")]
    [InlineData("se_volume", "MENU_SE_VOLUME", "SE_VOLUME_SAVE_KEY")]
    public void A_volume_entry_steps_its_volume_and_shows_it_on_its_caption(string button, string caption, string key)
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.OpenMenu();
        Assert.Equal(game.Strings.Get(caption, "100"), game.CaptionOf(button).Text);

        game.Click(button);
        game.Click(button);
        // Runs a frame after the clicks before the caption is compared.
        game.Step();

        Assert.Equal(80, game.Settings.GetInt(key));
        Assert.Equal(game.Strings.Get(caption, "80"), game.CaptionOf(button).Text);
        // Each click must count as one hit, so a doubled or lost press shows even if the volume
        // looks right.
        Assert.Equal(2, game.Hits.Count(h => h == "/Button/" + button));
    }

    [Theory]
    [InlineData(Key.D6, "BGM_VOLUME_SAVE_KEY")]
    [InlineData(Key.D7, "SE_VOLUME_SAVE_KEY")]
    public void The_volume_entries_have_keys(Key key, string saveKey)
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.OpenMenu();

        // One press takes the default 100 to 90, with the menu open and no click involved.
        game.Host.PressKey(key);

        Assert.Equal(90, game.Settings.GetInt(saveKey));
    }

    [Fact]
    public void The_zoom_entries_ask_the_window_for_a_step_in_normal_play_only()
    {
        using var game = new GameFixture(new SavedGame());
        var zoom = new RecordingZoom();
        // Registered before play starts, so the menu's requests reach the recorder.
        game.Runtime.Services.Set<IWindowZoom>(zoom);
        game.StartNormal();
        game.OpenMenu();

        game.Click("zoom_in");
        game.Host.PressKey(Key.Minus);
        game.Host.PressKey(Key.Equal);
        Assert.Equal([1, -1, 1], zoom.Steps);
        // One hit is the click and the other the Equal key, which shows that the key takes the
        // same path as the button.
        Assert.Equal(2, game.Hits.Count(h => h == "/Button/zoom_in"));

        game.State = STATE.WAITING;
        // Calls the button handler directly, so the refusal outside normal play must come from
        // behind it and not from a click that misses.
        game.Buttons.OnButtonInput("zoom_out");
        Assert.Equal([1, -1, 1], zoom.Steps);
    }
}
