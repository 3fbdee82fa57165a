/*
 * Plays the pet window through the main scene and watches two separate facts on the host's
 * WindowMode: PetWindowChosen is the player's choice, CompactShown is what is on screen now. The
 * menu item, the K key and a double-click on the strip change the choice through the button
 * dispatcher, which leaves "/Button/pet_window" in Hits. The layout follows the choice but gives
 * way to dialogs and panels, and comes back after PetWindowView.SettleSeconds with nothing over
 * the game. Most tests therefore start normal play, press K, take a step and then check one of the
 * two layouts.
 */
using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game.Tests.Core;

/// <summary>The pet window's menu item, its key and the compact layout, in the real main scene.</summary>
public sealed class PetWindowTests
{
    /// <summary>
    /// Looks at the scene's objects and at the host's window together, as the two must change as
    /// one. Not usable in watch mode, which hides Buttons and Texts in the normal window as well.
    /// </summary>
    private static void AssertNormalLayout(GameFixture game)
    {
        Assert.True(game.Object("Buttons").ActiveSelf);
        Assert.True(game.Object("Texts").ActiveSelf);
        Assert.False(game.Object("PetStrip").ActiveSelf);
        Assert.False(game.Host.WindowMode.CompactShown);
    }

    /// <summary>
    /// The exact reverse of the normal layout. It says nothing about the player's choice, which
    /// tests check separately through PetWindowChosen.
    /// </summary>
    private static void AssertCompactLayout(GameFixture game)
    {
        Assert.False(game.Object("Buttons").ActiveSelf);
        Assert.False(game.Object("Texts").ActiveSelf);
        Assert.True(game.Object("PetStrip").ActiveSelf);
        Assert.True(game.Host.WindowMode.CompactShown);
    }

    [Fact]
    public void The_menu_item_goes_through_the_dispatcher_closes_the_menu_and_asks_for_no_ad()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.OpenMenu();

        // Searches inside the menu panel, so that the button pressed is the menu's own.
        game.ClickIn(game.Buttons.menuPanel!, "pet_window");
        // The menu's fade must finish before nothing covers the game any more.
        game.Run(0.3 + PetWindowView.SettleSeconds);

        Assert.Contains("/Button/pet_window", game.Hits);
        Assert.True(game.Host.WindowMode.PetWindowChosen);
        Assert.False(game.Buttons.menuPanel!.ActiveSelf);
        AssertCompactLayout(game);
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.False(game.Exists(AdLoadCanvas.Name));
        Assert.Equal(0, game.LogCount("ShowInst:"));
        // The strip shows what the status bar would.
        Assert.Equal(game.LabelOf("DayText").Text, game.LabelOf("PetDayText").Text);
        Assert.Equal(game.LabelOf("WaterText").Text, game.LabelOf("PetWaterText").Text);
        Assert.Equal(game.LabelOf("FoodText").Text, game.LabelOf("PetFoodText").Text);
        // The comparisons above would also hold if both sides were empty.
        Assert.NotEqual("", game.LabelOf("PetWaterText").Text);
        // The strip is what the window is dragged by: the top of the screen, the whole width.
        var drag = game.Host.WindowMode.DragArea;
        Assert.Equal(0, drag.Y);
        Assert.Equal(game.Runtime.Device.ScreenWidth, drag.Width, 0.5f);
        // A strip of no height could not be gripped, and a very tall one would take the clicks
        // meant for the pet.
        Assert.InRange(drag.Height, 20, 100);
    }

    [Fact]
    public void K_switches_both_ways_and_F_and_W_still_feed_and_change_the_water_in_the_compact_layout()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();

        game.Host.PressKey(Key.K);
        game.Step();
        AssertCompactLayout(game);

        game.Host.PressKey(Key.F);
        Assert.Single(game.Food.foodObjList);
        game.Host.PressKey(Key.W);
        Assert.Contains("/Button/water", game.Hits);
        // Changing the water leaves normal play for a while, and K is refused outside it. The test
        // has to wait for NORMAL before it presses K again.
        Assert.NotEqual(STATE.NORMAL, game.State);
        Assert.True(game.Host.RunUntil(() => game.State == STATE.NORMAL, 10, GameFixture.Dt), "the water change did not end");
        game.Step(2);
        AssertCompactLayout(game);

        game.Host.PressKey(Key.K);
        game.Step();
        AssertNormalLayout(game);
        Assert.False(game.Host.WindowMode.PetWindowChosen);
        // One hit for each way: the key passes through the same dispatcher entry as the menu item.
        Assert.Equal(2, game.Hits.Count(h => h == "/Button/pet_window"));
        Assert.Equal(0, game.LogCount("ShowInst:"));
    }

    [Fact]
    public void K_is_refused_outside_normal_play()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        // The state is set by hand to get a moment outside normal play without playing up to one.
        game.State = STATE.WAITING;

        game.Host.PressKey(Key.K);
        game.Step();

        Assert.False(game.Host.WindowMode.PetWindowChosen);
        // The key is turned away before the dispatcher, so there is no hit, not just a hit without
        // effect.
        Assert.DoesNotContain("/Button/pet_window", game.Hits);
        AssertNormalLayout(game);
    }

    [Fact]
    public void The_start_keeps_the_normal_layout_until_its_dialog_is_answered()
    {
        using var game = new GameFixture(new SavedGame());
        // Chosen before the start, so the game begins with the wish for the compact layout already
        // there.
        game.Host.WindowMode.PetWindowChosen = true;
        // Start, not StartNormal, because the opening dialog must still be unanswered when the
        // layout is checked.
        game.Start();
        Assert.False(game.Host.WindowMode.CompactShown);
        game.Step();
        game.AnswerNow(true);
        // Waits for up to 2 seconds instead of one step, since the compact layout returns after
        // its settle time.
        Assert.True(game.Host.RunUntil(() => game.Host.WindowMode.CompactShown, 2, GameFixture.Dt), "the compact layout did not come");
        AssertCompactLayout(game);
    }

    [Fact]
    public void A_panel_over_the_game_brings_the_normal_layout_back_and_the_compact_one_returns_after_it()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.Host.PressKey(Key.K);
        game.Step();
        AssertCompactLayout(game);

        // The rename panel is a modal canvas, as the game's dialogs, its share panel and its adverts are.
        game.Buttons.OnButtonInput("name");
        game.Step(2);
        Assert.True(game.Exists("NameInputPanel"));
        AssertNormalLayout(game);

        game.Host.PressKey(Key.Escape);
        // The settle time begins once the panel is gone, so its end is waited for first. Two steps
        // later the normal layout must still stand, and after SettleSeconds more the compact one
        // is back.
        Assert.True(game.Host.RunUntil(() => !game.Exists("NameInputPanel"), 2, GameFixture.Dt), "the panel did not close");
        // Not at once: what the answer opens next (a dialog, an advert) comes a moment later.
        game.Step(2);
        AssertNormalLayout(game);
        game.Run(PetWindowView.SettleSeconds);
        AssertCompactLayout(game);
        // The panel suspended the compact layout without touching the player's choice; that is why
        // it could return by itself.
        Assert.True(game.Host.WindowMode.PetWindowChosen);
    }

    [Fact]
    public void A_death_that_is_not_forgiven_shows_its_dialog_in_the_normal_window()
    {
        // With the forgiven death already used, DIE leads to CANT_UPDATE_WAITING and a dialog
        // instead of straight back to NORMAL.
        using var game = new GameFixture(new SavedGame { DeathUsed = true });
        game.StartNormal();
        game.Host.PressKey(Key.K);
        game.Step();
        AssertCompactLayout(game);

        game.State = STATE.DIE;
        game.Step(2);

        Assert.Equal(STATE.CANT_UPDATE_WAITING, game.State);
        Assert.False(game.Host.WindowMode.CompactShown);
        // The choice outlives the death, although the window is normal for the dialog.
        Assert.True(game.Host.WindowMode.PetWindowChosen);
    }

    [Fact]
    public void Watch_mode_comes_back_as_it_was_after_the_compact_layout()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        // Watch mode hides Buttons and Texts before K does, so leaving the compact layout must
        // restore that state and not simply switch everything on.
        game.Buttons.OnButtonInput("watch");
        game.Host.PressKey(Key.K);
        game.Step();
        AssertCompactLayout(game);
        Assert.False(game.Object("Button watch_end").ActiveSelf);

        game.Host.PressKey(Key.K);
        game.Step();

        Assert.False(game.Object("Buttons").ActiveSelf);
        Assert.False(game.Object("Texts").ActiveSelf);
        // This button is watch mode's way out; if it stayed hidden, the player would be left
        // without the buttons and without a way back to them.
        Assert.True(game.Object("Button watch_end").ActiveSelf);
    }

    /// <summary>
    /// Both conditions must hold: 0.2 seconds apart is quick enough and 8 units near enough, while
    /// 40 units or 0.8 seconds makes two single clicks.
    /// </summary>
    public static TheoryData<double, float, bool> DoubleClicks => new()
    {
        // seconds between the presses, how far apart they land, whether the pet window is left
        { 0.2, 0, true },
        { 0.2, 8, true },
        { 0.2, 40, false },
        { 0.8, 0, false },
    };

    [Theory]
    [MemberData(nameof(DoubleClicks))]
    public void A_double_click_on_the_strip_leaves_the_pet_window(double gap, float apart, bool leaves)
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.Host.PressKey(Key.K);
        game.Step();
        var strip = game.Host.WindowMode.DragArea;
        var at = new Vector2(strip.X + strip.Width / 2, strip.Y + strip.Height / 2);

        game.Host.Click(at);
        // Two frames are taken off the wait to leave room for the time the clicks themselves take.
        // For a gap of 0.2 the presses then land about 0.2 seconds apart.
        game.Run(gap - 2 * GameFixture.Dt);
        game.Host.Click(at + new Vector2(apart, 0));
        game.Step();

        Assert.Equal(!leaves, game.Host.WindowMode.PetWindowChosen);
        // K made the first hit. A double-click that leaves goes through the dispatcher as well and
        // makes the second.
        Assert.Equal(leaves ? 2 : 1, game.Hits.Count(h => h == "/Button/pet_window"));
    }

    [Fact]
    public void A_click_on_the_water_below_the_strip_still_reaches_the_pet()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.Host.PressKey(Key.K);
        game.Step();

        // The feed button's place in the normal layout: in the compact one it is water.
        game.Host.Click(new Vector2(78, 810));

        Assert.True(game.Exists(PetLook.TAP_EFFECT_NAME), "the tap did not reach the pool");
        // No food may appear: the hidden feed button must not take the click in its old place.
        Assert.Empty(game.Food.foodObjList);
        Assert.True(game.Host.WindowMode.PetWindowChosen);
    }

    [Fact]
    public void The_size_button_in_the_strip_steps_through_the_offered_sizes_and_says_which()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.Host.PressKey(Key.K);
        game.Step();
        var seen = new List<string> { game.Buttons.petSizeButtonText!.Text };

        // One press for each size, which leads round the whole cycle and back to the first. With
        // the caption read beforehand that makes five entries for four sizes.
        for (var i = 0; i < PlainWindowMode.Sizes.Length; i++)
        {
            // Takes turns between the button (first and third press) and the J key (second and
            // fourth), which shows that both step through one shared position.
            if (i % 2 == 0) game.ClickIn(game.Object("PetStrip"), "pet_size");
            else game.Host.PressKey(Key.J);
            seen.Add(game.Buttons.petSizeButtonText!.Text);
        }

        // The steps go up from 100% to 150%, wrap round to the smallest and climb back to 100%.
        Assert.Equal(["100%", "150%", "50%", "75%", "100%"], seen);
        Assert.Equal(PlainWindowMode.Sizes.Length, game.Hits.Count(h => h == "/Button/pet_size"));
        // Clicks on the size button are not a double-click on the strip.
        Assert.True(game.Host.WindowMode.PetWindowChosen);
        AssertCompactLayout(game);
    }
}
