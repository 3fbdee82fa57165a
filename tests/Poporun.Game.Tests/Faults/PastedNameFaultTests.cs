/*
 * Pastes 10,000 UTF-16 units into the pet's name field and checks what the field, the settings and
 * the screen hold afterwards. Each row of Pastes gives a clipboard text and the exact name to
 * expect, and the one test drives a running game through menu, paste and OK. Two limits act
 * together: a cap on visible characters and a cap on UTF-16 units within one character.
 */
using System.Globalization;
using Poporun.Engine;

namespace Poporun.Game.Tests.Faults;

/// <summary>Ten thousand characters pasted into the name field of the menu's name panel.</summary>
public sealed class PastedNameFaultTests
{
    private const int Limit = NameInputPanel.NameCharacterLimit;

    private const int MaxUnitsPerCharacter = InputField.MaxUnitsPerTextElement;

    /// <summary>
    /// The old name takes 4 characters, so Limit - 4 are left for the paste. A family emoji is 8
    /// UTF-16 units joined into one character, so 1,250 of them make 10,000 units, and the row
    /// needs a per-character cap of at least 8.
    /// </summary>
    public static TheoryData<string, string, string> Pastes => new()
    {
        // name, clipboard text, the name that is stored (the pet was called "Mimi")
        { "letters", new string('x', 10000), "Mimi" + new string('x', Limit - 4) },
        { "lines", string.Concat(Enumerable.Repeat("ab\r\n", 2500)), "Mimi" + string.Concat(Enumerable.Repeat("ab", (Limit - 4) / 2)) },
        { "fish", string.Concat(Enumerable.Repeat("🐟", 5000)), "Mimi" + string.Concat(Enumerable.Repeat("🐟", Limit - 4)) },
        { "families", string.Concat(Enumerable.Repeat("👨‍👩‍👧", 1250)), "Mimi" + string.Concat(Enumerable.Repeat("👨‍👩‍👧", Limit - 4)) },
        { "kana", string.Concat(Enumerable.Repeat("ポ", 10000)), "Mimi" + new string('ポ', Limit - 4) },
        // One letter under ten thousand accents is a single character to the eye; it keeps a few of them.
        { "one letter, many accents", "e" + new string('\u0301', 9999), "Mimi" + "e" + new string('\u0301', MaxUnitsPerCharacter - 1) },
    };

    [Theory]
    [MemberData(nameof(Pastes))]
    public void The_field_keeps_its_limit_and_the_stored_name_stays_small(string name, string pasted, string stored)
    {
        var settings = new MemorySettingsStore();
        FaultGame.StoreReturningPet(settings, FaultGame.StartTime.UtcDateTime);
        using var game = new FaultGame(settings).Start();
        Assert.True(game.StepUntil(() => game.State == STATE.NORMAL, 5));
        while (game.Host.Dialogs.Open.Count > 0) game.Host.Dialogs.Answer(true);
        game.Run(0.5);
        game.Host.ClickButton("menu");
        game.Run(0.3);
        game.Host.ClickButton("name");
        game.Run(0.2);
        var field = game.Runtime.FindSingle<NameInputPanel>()!.inputField!;

        game.Host.Clipboard.Text = pasted;
        game.Host.PressKey(Key.V, control: true);
        game.Run(0.2);
        // Read before OK is clicked, because the panel and its field are gone afterwards.
        var inField = field.Text;
        game.Host.ClickButton("ok");
        game.Run(0.5);

        game.AssertNoCrash();
        Assert.True(new StringInfo(inField).LengthInTextElements <= Limit, $"{name}: the field holds {new StringInfo(inField).LengthInTextElements} characters");
        var kept = game.Settings.GetString("playerName");
        // Bounds the stored size in UTF-16 units, which a count of visible characters alone would
        // leave open.
        Assert.True(kept.Length <= Limit * MaxUnitsPerCharacter, $"{name}: the stored name is {kept.Length} UTF-16 units long");
        Assert.Equal(stored, kept);
        Assert.Equal(kept, game.TextOf("NameText"));
        Assert.Null(game.Runtime.FindSingle<NameInputPanel>());
        Assert.Equal(STATE.NORMAL, game.State);
    }
}
