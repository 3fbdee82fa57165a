/*
 * Starts the game from its first scene and follows it frame by frame to the main scene "default",
 * checking the route taken and what happens on the way. Each test builds a Boot, which wires an
 * AdRig, a recording ad network and a probe around the "push" scene, then loads the first scene;
 * nothing further happens until the test steps the rig. The settings store is passed in from
 * outside, so a test can fill it beforehand or hand the same store to a second launch. The checks
 * then read the scene names, stored keys, network calls, notification channels and log lines left
 * behind.
 */
using Poporun.Engine;

namespace Poporun.Game.Tests.Ads;

/// <summary>The first scene: the ad network's start, the notification channel, and the way to the main scene.</summary>
public sealed class BootSequenceTests
{
    private sealed class Boot : IDisposable
    {
        /// <summary>
        /// The order matters: the recorder is taken and the scenes are registered before
        /// LoadSceneNow, so the calls made on the first frame are recorded and "push" is known by
        /// the time it is asked for.
        /// </summary>
        public Boot(MemorySettingsStore settings, bool dev = false, string sdkKey = "")
        {
            Rig = new AdRig("en", new GameConfig { AdSdkKey = sdkKey, AdLoadDelaySeconds = 1 }, settings: settings, developmentBuild: dev);
            Network = Rig.Record();
            Rig.Runtime.RegisterScene(new FirstScene(Rig.Context));
            var push = new PushScene(Rig.Context);
            // Wraps the push scene under its own name, so the store is read just before the real
            // Build runs. That shows whether the first scene had already written and saved the
            // version key when it handed over.
            Rig.Runtime.RegisterScene(new DelegateSceneBuilder(push.Name, rt =>
            {
                // What the store held, and whether it was saved, when "push" came up.
                PushSeen = (settings.GetInt(FirstSceneManager.INIT_BOOT_SAVE_KEY + Define.BUNDLE_VERSION), settings.IsDirty, settings.SaveCount);
                push.Build(rt);
            }));
            Rig.Runtime.LoadSceneNow(FirstScene.SceneName);
        }

        public AdRig Rig { get; }
        public RecordingAdNetwork Network { get; }
        /// <summary>
        /// Stays null when "push" is never built, which is how a direct route to the main scene is
        /// told apart.
        /// </summary>
        public (int Value, bool Dirty, int Saves)? PushSeen { get; private set; }

        public List<string> Scenes { get; } = [];

        /// <summary>
        /// Rounds the time up to whole frames and notes the scene name after each one, adding it
        /// when it differs from the last. The first scene is gone by the end of the first frame, so
        /// it does not show up in Scenes.
        /// </summary>
        public void Run(double seconds)
        {
            for (var i = 0; i < Math.Ceiling(seconds / AdRig.Dt); i++)
            {
                Rig.Step();
                if (Scenes.Count == 0 || Scenes[^1] != Rig.Runtime.SceneName) Scenes.Add(Rig.Runtime.SceneName);
            }
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The key is the prefix plus the running version, here 1.8. A key for 1.7, or the bare prefix,
    /// does not count as seen, so those rows still pass through "push".
    /// </summary>
    public static TheoryData<string[], string[]> Routes => new()
    {
        // keys set to 1 before the start → scenes passed through
        { [], ["push", "default"] },
        { ["INIT_BOOT_SAVE_KEY1.8"], ["default"] },
        { ["INIT_BOOT_SAVE_KEY1.7"], ["push", "default"] },
        { ["INIT_BOOT_SAVE_KEY1.7", "INIT_BOOT_SAVE_KEY1.8"], ["default"] },
        { ["INIT_BOOT_SAVE_KEY"], ["push", "default"] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_first_scene_goes_through_push_once_per_version(string[] storedKeys, string[] scenes)
    {
        var settings = new MemorySettingsStore();
        foreach (var key in storedKeys) settings.SetInt(key, 1);
        using var boot = new Boot(settings);
        boot.Run(1);

        Assert.Equal(scenes, boot.Scenes);
        Assert.Equal(1, settings.GetInt("INIT_BOOT_SAVE_KEY1.8"));
        foreach (var key in storedKeys) Assert.Equal(1, settings.GetInt(key));
        // The tuple means that the key was already 1, nothing was left unsaved, and exactly one
        // save had been made when "push" came up.
        if (scenes[0] == "push") Assert.Equal((1, false, 1), boot.PushSeen);
        else Assert.Null(boot.PushSeen);
    }

    [Fact]
    public void A_second_launch_of_the_same_version_goes_straight_to_the_main_scene()
    {
        var settings = new MemorySettingsStore();
        // The first boot is disposed before the second begins; the shared store is all that
        // carries over, as it would between two launches.
        using (var first = new Boot(settings))
        {
            first.Run(1);
            Assert.Equal(["push", "default"], first.Scenes);
        }
        using var second = new Boot(settings);
        second.Run(1);
        Assert.Equal(["default"], second.Scenes);
    }

    [Fact]
    public void Push_waits_a_tenth_of_a_second_before_the_main_scene()
    {
        using var boot = new Boot(new MemorySettingsStore());
        boot.Rig.Step();
        Assert.Equal("push", boot.Rig.Runtime.SceneName);
        // About 0.09 seconds after the first frame "push" must still be up; 0.05 seconds later, at
        // about 0.14, the tenth of a second has passed.
        boot.Rig.Run(0.09);
        Assert.Equal("push", boot.Rig.Runtime.SceneName);
        boot.Rig.Run(0.05);
        Assert.Equal("default", boot.Rig.Runtime.SceneName);
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "k-1_test")]
    public void The_first_frame_starts_the_network_and_registers_the_channel(bool dev, string key)
    {
        using var boot = new Boot(new MemorySettingsStore(), dev, key);
        boot.Rig.Step();
        // The key has to be set before the start call, so the first two calls are compared in
        // order; later calls are left open.
        Assert.Equal(["SetSdkKey", "InitializeSdk"], boot.Network.Calls.Take(2));
        Assert.Equal([key], boot.Network.Keys);
        var channel = Assert.Single(boot.Rig.Host.Notifications.Channels);
        Assert.Equal(("channel_0", "ポポルン日記", "ポポルン日記"), (channel.Id, channel.Title, channel.Description));
        // The key must not leak into the log. An empty string is contained in every line, so the
        // length test keeps an empty key from failing here.
        Assert.DoesNotContain(boot.Rig.Host.LogLines.Lines, l => key.Length > 0 && l.Contains(key, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Once_the_network_is_ready_the_options_are_set_and_the_development_build_opens_the_debugger(bool dev, int debuggers)
    {
        using var boot = new Boot(new MemorySettingsStore(), dev);
        boot.Run(3);
        Assert.True(boot.Network.IsInitialized);
        var options = (LoggedDataProcessingOptions)boot.Rig.Context.Ads.DataProcessing();
        Assert.Equal(1, options.SetCount);
        Assert.Empty(options.Options!);
        Assert.Contains("DataProcessingOptions: []", boot.Rig.Host.LogLines.Lines);
        // The debugger is checked twice: by the request that reached the recorder, and by the
        // state of the inner network behind it.
        Assert.Equal(debuggers, boot.Network.CountOf("ShowMediationDebugger"));
        Assert.Equal(dev, boot.Network.Inner.IsDebuggerOpen);
    }

    [Fact]
    public void The_debugger_lists_what_is_loaded_and_closes()
    {
        using var boot = new Boot(new MemorySettingsStore(), dev: true);
        // Two seconds outlast the one-second load delay set in Boot, so the panel can list both
        // ads as loaded.
        boot.Run(2);
        var panel = boot.Rig.Runtime.FindSingle<MediationDebuggerPanel>()!;
        var text = panel.Target!.Text;
        Assert.Contains("Initialised: yes", text, StringComparison.Ordinal);
        Assert.Contains("Banner " + MaxBanner.DefaultAdUnitId + ": loaded", text, StringComparison.Ordinal);
        Assert.Contains("Interstitial " + MaxInterstitial.DefaultAdUnitId + ": ready", text, StringComparison.Ordinal);
        boot.Rig.Host.ClickButton(HouseAdNetwork.DebuggerCloseButton);
        Assert.False(boot.Network.Inner.IsDebuggerOpen);
    }
}
