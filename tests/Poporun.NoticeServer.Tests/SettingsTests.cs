/*
 * Checks that building the server fails for each of a list of bad settings: out of range, not of
 * the right kind, no longer known, or not a usable address or language. Each row is added to
 * otherwise plain arguments in a fresh folder, so the row is the one thing meant to fail.
 * BuildAsync itself must throw; the app is not started.
 */
namespace Poporun.NoticeServer.Tests;

public class SettingsTests
{
    [Theory]
    [InlineData("--NoticeServer:AdminToken=short-token")]
    [InlineData("--NoticeServer:CodeLifetimeDays=0")]
    [InlineData("--NoticeServer:CodeLifetimeDays=-1")]
    [InlineData("--NoticeServer:CodeLifetimeDays=0.5")]
    [InlineData("--NoticeServer:HitRetentionDays=-1")]
    [InlineData("--NoticeServer:HitRetentionDays=1.5")]
    [InlineData("--NoticeServer:AddLimit=0")]
    [InlineData("--NoticeServer:CollectPerSecond=0")]
    [InlineData("--NoticeServer:MaxNameBytes=0")]
    // No longer a setting: the name limit is the game's own, so even a sane value stops the start.
    [InlineData("--NoticeServer:MaxNameBytes=120")]
    [InlineData("--NoticeServer:FailedGetLimit=0")]
    [InlineData("--NoticeServer:OtherAppsUrl=javascript:alert(1)")]
    [InlineData("--NoticeServer:OtherAppsUrls:mirunoki=ftp://example.com/")]
    [InlineData("--NoticeServer:AdTypes:mirunoki:popup_type=x")]
    [InlineData("--NoticeServer:KnownProxies:0=not-an-address")]
    [InlineData("--NoticeServer:DefaultTransferLang=fr")]
    public async Task A_setting_that_cannot_work_stops_the_start(string setting)
    {
        var dir = Directory.CreateTempSubdirectory("poporun-settings-").FullName;
        try
        {
            // The database path lies in the temporary folder, so whatever the build creates before
            // refusing is removed with it.
            await Assert.ThrowsAsync<InvalidSettingException>(() => NoticeServerApp.BuildAsync(
                ["--urls=http://127.0.0.1:0", "--NoticeServer:SqlitePath=" + Path.Combine(dir, "n.db"), setting]));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
