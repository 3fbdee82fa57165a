/*
 * Signs in, shows the leaderboard and reports scores through a platform service that may be
 * absent: sign-in and reports then log a failure, while showing the screen does nothing. Outcomes
 * are only logged, so callers never learn them.
 */
using System.Globalization;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>The leaderboard: sign-in, its screen and score reports, over the platform's service.</summary>
public sealed class GameCenter(Runtime runtime, string leaderboardId)
{
    /// <summary>The leaderboard scores go to, from the game's configuration.</summary>
    public string LeaderboardId => leaderboardId;

    public void Auth()
    {
        var board = runtime.Services.Leaderboard;
        if (board is null)
        {
            runtime.Log.Info("Failed to authenticate");
            return;
        }
        // Copied to a local so that the callback holds just the log, not this object.
        var log = runtime.Log;
        board.Authenticate(ok => log.Info(ok ? "Authenticated, checking achievements" : "Failed to authenticate"));
    }

    public void ShowLeaderboardUI() => runtime.Services.Leaderboard?.ShowLeaderboard();

    public void ReportScore(long score)
    {
        var log = runtime.Log;
        // The invariant culture keeps a negative score's sign the same in every locale.
        log.Info("スコア " + score.ToString(CultureInfo.InvariantCulture) + " を次の Leaderboard に報告します。" + LeaderboardId);
        var board = runtime.Services.Leaderboard;
        if (board is null)
        {
            log.Info("スコア報告は失敗しました");
            return;
        }
        board.ReportScore(score, LeaderboardId, ok => log.Info(ok ? "スコア報告は成功しました" : "スコア報告は失敗しました"));
    }
}
