using System.Globalization;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The background-music choice: a position in <see cref="bgmNameList"/> plus one "off" position
/// after the last track, stepped in a cycle by the music button.
/// </summary>
public sealed class BgmManager(GameContext context) : Component
{
    public const string CURRENT_BGM_INDEX_SAVE_KEY = "CURRENT_BGM_INDEX_SAVE_KEY";

    /// <summary>The music track names in button order; each names a clip under "Audio/BGM/".</summary>
    public List<string> bgmNameList = ["bgm_01", "bgm_02"];

    /// <summary>Plays the selected track (left alone if it already plays) or stops the music.</summary>
    public void PlayCurrentBgm()
    {
        var p = GetCurrentBgmIndex();
        if (IsTrack(p)) context.AudioManager.PlayBgm(bgmNameList[p]);
        else context.AudioManager.StopBgmImmediately();
    }

    /// <summary>The position as the music button shows it: "1", "2", … or "ON" with one track, else "OFF".</summary>
    public string GetCurrentBgmNoText()
    {
        var p = GetCurrentBgmIndex();
        if (!IsTrack(p)) return "OFF";
        if (bgmNameList.Count == 1) return "ON";
        return (p + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Steps to the next position: track 1, …, track n, off, track 1 again.</summary>
    public void ProgressCurrentBgmIndex()
    {
        var p = GetCurrentBgmIndex();
        // A position past the off position (the list got shorter) or below 0 goes to track 1,
        // as the off position does.
        var next = p < 0 || p >= bgmNameList.Count ? 0 : p + 1;
        Settings.SetInt(CURRENT_BGM_INDEX_SAVE_KEY, next);
    }

    /// <summary>True while a track is selected; effects of game events play only then.</summary>
    public bool IsBgmAvailable() => IsTrack(GetCurrentBgmIndex());

    private int GetCurrentBgmIndex() => Settings.GetInt(CURRENT_BGM_INDEX_SAVE_KEY, 0);

    // Stored positions below 0 cannot come from the button; they are treated as off rather
    // than indexing the list.
    private bool IsTrack(int p) => p >= 0 && p < bgmNameList.Count;
}
