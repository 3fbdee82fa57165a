using System.Globalization;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>The leaderboard: sign-in, its screen and score reports, over the platform's service.</summary>
public static class GameCenter
{
    /// <summary>The leaderboard scores go to; set from the game's configuration.</summary>
    public static string LeaderboardId { get; set; } = "";

    private static Runtime Rt => Runtime.Current;

    public static void Auth()
    {
        var board = Rt.Services.Leaderboard;
        if (board is null)
        {
            Rt.Log.Info("Failed to authenticate");
            return;
        }
        board.Authenticate(ok => Rt.Log.Info(ok ? "Authenticated, checking achievements" : "Failed to authenticate"));
    }

    public static void ShowLeaderboardUI() => Rt.Services.Leaderboard?.ShowLeaderboard();

    public static void ReportScore(long score)
    {
        var log = Rt.Log;
        log.Info("スコア " + score.ToString(CultureInfo.InvariantCulture) + " を次の Leaderboard に報告します。" + LeaderboardId);
        var board = Rt.Services.Leaderboard;
        if (board is null)
        {
            log.Info("スコア報告は失敗しました");
            return;
        }
        board.ReportScore(score, LeaderboardId, ok => log.Info(ok ? "スコア報告は成功しました" : "スコア報告は失敗しました"));
    }
}
