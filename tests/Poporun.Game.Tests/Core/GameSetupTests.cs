/*
 * Installs the game into a HeadlessHost and checks what the runtime holds afterwards. The one
 * theory runs twice, with the host's dialog and share services left in place or set to null before
 * GameSetup.Create, and the assertions then read the scenes, the config and the services from that
 * same runtime.
 */
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Core;

/// <summary>The game's entry point for a host: the three scenes, the operator's settings and the game's own services.</summary>
public sealed class GameSetupTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Install_registers_the_scenes_and_keeps_the_hosts_services_or_brings_its_own(bool hostHasServices)
    {
        using var host = new HeadlessHost();
        {
            if (!hostHasServices)
            {
                // Null has to be set before Create, which fills the gaps: the else branch below
                // expects a UiDialogService and a SharePanel here.
                host.Runtime.Services.Dialogs = null;
                host.Runtime.Services.ShareSheet = null;
            }
            var config = new GameConfig { ServerRootUrl = "http://127.0.0.1:9/", LeaderboardId = "board.core" };

            var game = GameSetup.Create(host.Runtime, config);

            // Install gets a runtime of its own, so the scenes found on host below can have come
            // from Create alone.
            using (var other = new HeadlessHost()) Assert.Equal(FirstScene.SceneName, GameSetup.Install(other.Runtime, config));
            Assert.True(host.Runtime.HasScene("first"));
            Assert.True(host.Runtime.HasScene("push"));
            Assert.True(host.Runtime.HasScene("default"));
            Assert.Same(config, game.Config);
            Assert.Equal("board.core", game.GameCenter.LeaderboardId);
            if (hostHasServices)
            {
                Assert.Same(host.Dialogs, host.Runtime.Services.Dialogs);
                Assert.Same(host.ShareSheet, host.Runtime.Services.ShareSheet);
            }
            else
            {
                Assert.IsType<UiDialogService>(host.Runtime.Services.Dialogs);
                Assert.IsType<SharePanel>(host.Runtime.Services.ShareSheet);
            }
        }
    }
}
