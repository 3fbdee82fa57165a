/*
 * Checks what the game raises around its state machine: review, tutorial and pool dialogs, the
 * shared picture, and the reminders scheduled when the app goes to the background. A test
 * describes the stored past in a SavedGame, starts a GameFixture on it, clicks through the game
 * and reads the recorded dialogs, hits, shares and notifications. The device clock stands still
 * while frames run, so ages and reminder delays come out exact, while waits inside the game are
 * counted in frames. Dialogs left over from the start must be answered first wherever a test goes
 * on to count the open ones.
 */
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Core;

/// <summary>The dialogs the state machine raises, the picture and the reminders, on the real main scene.</summary>
public sealed class EventDialogTests
{
    /// <summary>
    /// In seconds, the unit in which SavedGame and SetAgo take their ages.
    /// </summary>
    private const double Day = 86400;

    private static bool IsReview(RecordedDialog d, GameFixture game) => d.Title == game.Strings.Get("DIALOG_REVIEW_TITLE");

    /// <summary>Starts a returning player's game, closes the growth dialog and runs a water change up to its end dialog.</summary>
    private static GameFixture ToWaterChangeEnd(SavedGame save)
    {
        // The caller owns the returned game and disposes it, with the end dialog still open and
        // unanswered.
        var game = new GameFixture(save);
        game.StartNormal();
        game.AnswerNow(true);
        game.Click("water");
        // Waiting for one open dialog works only because the earlier one has been answered;
        // otherwise the condition would hold at once, before the water change ran.
        Assert.True(game.Host.RunUntil(() => game.Dialogs.Open.Count == 1, 4, GameFixture.Dt), "the water change did not end");
        Assert.Equal(STATE.NORMAL, game.State);
        var end = game.Dialogs.Open[0];
        Assert.Equal(game.Strings.Get("DIALOG_WATER_TITLE"), end.Title);
        Assert.Equal(game.Strings.Get("DIALOG_WATER_BODY"), end.Message);
        Assert.False(end.TwoButtons);
        Assert.Equal(game.Strings.Get("BUTTON_OK"), end.Positive);
        return game;
    }

    /// <summary>Whether an interstitial was asked for within half a second, after the loading overlay.</summary>
    private static bool InterstitialFollows(GameFixture game)
    {
        // The overlay is looked up before any frame runs and the log count is taken as a baseline,
        // so the two signs of an interstitial can be compared: an overlay now must mean exactly
        // one new request, and no overlay none.
        var overlay = game.Exists(AdLoadCanvas.Name);
        var before = game.LogCount("ShowInst:");
        game.Run(0.5);
        var asked = game.LogCount("ShowInst:") - before;
        Assert.True(asked <= 1);
        Assert.Equal(overlay, asked == 1);
        return asked == 1;
    }

    /// <summary>
    /// Day seven begins at an age of six full days: 6.0 days is 518400 s and qualifies, 5.99 days
    /// is 517536 s and does not. A drawn 0 shows the request and a 1 does not; a stored flag of 0
    /// still allows the draw, a flag of 1 ends it.
    /// </summary>
    [Theory]
    // age in days, stored review flag (-1: none), the drawn number (-1: none expected), shown
    [InlineData(5.99, -1, -1, false)]
    [InlineData(6.0, -1, 0, true)]
    [InlineData(6.0, -1, 1, false)]
    [InlineData(40, 0, 0, true)]
    [InlineData(40, 0, 1, false)]
    [InlineData(40, 1, -1, false)]
    public void The_review_request_comes_from_day_seven_one_time_in_two_until_answered(double ageDays, int flag, int draw, bool shown)
    {
        using var game = ToWaterChangeEnd(new SavedGame { Age = ageDays * Day, ReviewFlag = flag < 0 ? null : flag });
        // Queued before the answer, because answering the end dialog is what triggers the draw.
        if (draw >= 0) game.Random.QueueInts(draw);
        var draws = game.Random.IntRequests.Count;

        game.AnswerNow(true);

        // Skipping the earlier requests leaves those caused by this answer. A pet too young or a
        // request already answered must not draw at all, so the list is then empty.
        Assert.Equal(draw >= 0 ? [(0, 2)] : Array.Empty<(int, int)>(), game.Random.IntRequests.Skip(draws));
        var review = game.Dialogs.Open.SingleOrDefault(d => IsReview(d, game));
        Assert.Equal(shown, review is not null);
        if (review is not null)
        {
            Assert.True(review.TwoButtons);
            Assert.Equal(game.Strings.Get("DIALOG_REVIEW_BODY"), review.Message);
            Assert.Equal(game.Strings.Get("BUTTON_CHEER"), review.Positive);
            Assert.Equal(game.Strings.Get("BUTTON_DECLINE"), review.Negative);
        }
        // A water change asks either for a review or for an interstitial, never both.
        Assert.Equal(!shown, InterstitialFollows(game));
    }

    [Theory]
    [InlineData(true, "/ReviewDialog/yes")]
    [InlineData(false, "/ReviewDialog/no")]
    public void An_answered_review_request_is_never_shown_again_not_even_for_a_new_pet(bool positive, string hit)
    {
        // No number is queued here, so whether the request appears depends on what the scripted
        // random hands out by default.
        using var game = ToWaterChangeEnd(new SavedGame { Age = 8 * Day });
        game.AnswerNow(true);
        Assert.Single(game.Dialogs.Open, d => IsReview(d, game));
        game.Dialogs.Answer(positive);
        game.Step();

        Assert.Equal(1, game.Settings.GetInt("reviewFlag"));
        Assert.Equal([hit], game.Hits.Where(h => h.StartsWith("/ReviewDialog/", StringComparison.Ordinal)));
        // Accepting opens the store page; declining opens no address, yet both answers store the
        // same flag.
        Assert.Equal(positive ? [game.Context.Define.AN_STORE_URL] : Array.Empty<string>(), game.Host.UrlOpener.Opened);

        // The player starts over with a new pet, which lives to day 7 as well.
        game.Run(1.2);
        game.OpenMenu();
        game.Click("reset");
        game.Dialogs.Answer(true);
        game.Step(3);
        Assert.Equal(STATE.NORMAL, game.State);
        while (game.Dialogs.Open.Count > 0) game.AnswerNow(true);
        // Moves the new pet's birth back instead of the clock. The dialogs were emptied just
        // before, so the wait for one open dialog below can only be met by a newly opened one.
        game.SetAgo("firstSaveDate", 8 * Day);
        Assert.Equal(1, game.Settings.GetInt("reviewFlag"));

        game.Click("water");
        Assert.True(game.Host.RunUntil(() => game.Dialogs.Open.Count == 1, 4, GameFixture.Dt));
        var draws = game.Random.IntRequests.Count;
        game.AnswerNow(true);
        Assert.DoesNotContain(game.Dialogs.Open, d => IsReview(d, game));
        // No new draw was made, which shows that the stored flag stops the request before chance
        // comes into it.
        Assert.Equal(game.Random.IntRequests.Count, draws);
        Assert.True(InterstitialFollows(game));
    }

    [Fact]
    public void A_new_pet_gets_two_tutorial_dialogs_one_after_the_other()
    {
        using var game = new GameFixture(SavedGame.Fresh);
        game.Start();
        var name = game.Strings.Get("DEFAULT_NAME");

        var first = Assert.Single(game.Dialogs.Open);
        Assert.Equal(game.Strings.Get("TUTO_INIT_TITLE", name), first.Title);
        Assert.Equal(game.Strings.Get("TUTO_INIT_BODY", name), first.Message);
        Assert.Equal(STATE.NORMAL, game.State);
        // A full second without an answer shows that the second dialog waits for the first to be
        // answered, not for time to pass. Opened also counts closed dialogs, so one that came and
        // went would be noticed.
        game.Run(1);
        Assert.Single(game.Dialogs.Opened);

        game.Dialogs.Answer(true);
        game.Step();
        var second = Assert.Single(game.Dialogs.Open);
        Assert.Equal(game.Strings.Get("TUTO_FEED_TITLE", name), second.Title);
        Assert.Equal(game.Strings.Get("TUTO_FEED_BODY", name), second.Message);
        Assert.Equal(game.Strings.Get("BUTTON_OK"), second.Positive);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_pool_offer_moves_the_pet_only_when_accepted(bool accept, int poolLv)
    {
        using var game = new GameFixture(new SavedGame { Age = 366 * Day });
        game.StartNormal();
        game.AnswerNow(true);
        game.Run(0.6);

        game.Click("pool");
        Assert.Equal(STATE.WAITING, game.State);
        var offer = Assert.Single(game.Dialogs.Open);
        Assert.True(offer.TwoButtons);
        Assert.Equal(game.Strings.Get("DIALOG_POOL_TITLE"), offer.Title);
        Assert.Equal(game.Strings.Get("DIALOG_POOL_BODY", game.Strings.Get("DEFAULT_NAME")), offer.Message);

        game.Dialogs.Answer(accept);
        game.Step();
        // A declined offer returns to normal play within one frame, while an accepted one stays in
        // WAITING until the move is done, which the next wait allows 4 s for.
        Assert.Equal(accept ? STATE.WAITING : STATE.NORMAL, game.State);
        Assert.True(game.Host.RunUntil(() => game.State == STATE.NORMAL, 4, GameFixture.Dt));
        // SavedGame stored 0 at the start, so 0 after declining means that the level was left
        // alone.
        Assert.Equal(poolLv, game.Settings.GetInt("poolLv"));
    }

    // ---- the picture -------------------------------------------------------------------------

    [Theory]
    [InlineData("Mimi")]
    [InlineData("")]
    public void The_picture_is_shared_with_the_pets_name_and_the_store_addresses(string name)
    {
        // The empty name is a case of its own: it must reach the shared text as it is, with no
        // default name put in its place.
        using var game = new GameFixture(new SavedGame { Name = name });
        game.StartNormal();
        game.Click("picture");
        Assert.Equal(STATE.WAITING, game.State);
        Assert.True(game.Host.RunUntil(() => game.Host.ShareSheet.Shared.Count > 0, 3, GameFixture.Dt));

        var shared = Assert.Single(game.Host.ShareSheet.Shared);
        Assert.Equal(game.Strings.Get("SHARE_GROW", name) + "\n" + game.Context.Define.SHARE_URL_TEXT, shared.Text);
        // The store addresses travel inside the text, so the separate address field stays empty.
        Assert.Equal("", shared.Url);
        Assert.Equal(Path.Combine(game.Runtime.Device.PersistentDataPath, "screenShotNormal.png"), shared.ImagePath);
        // The first four bytes of the PNG signature show that the file holds a picture and was not
        // merely created.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shared.ImagePath!)[..4]);
        Assert.Equal(STATE.NORMAL, game.State);
        Assert.True(game.Object("Buttons").ActiveSelf);
        Assert.Equal(["/Button/picture"], game.Hits.Where(h => h.StartsWith("/Button/", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_buttons_stay_out_of_the_picture_until_it_is_shared_half_a_second_later()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        var path = Path.Combine(game.Runtime.Device.PersistentDataPath, "screenShotNormal.png");

        game.Click("picture");
        // Rounded up to whole frames this is 29 of 1/64 s, or 0.453 s; the 7 frames run further
        // down bring it to 36, or 0.5625 s. The half second at frame 32 falls between the two
        // checks.
        game.Run(0.45f);
        // Written at the end of the frame the button was pressed in, without the buttons.
        Assert.True(File.Exists(path));
        Assert.False(game.Object("Buttons").ActiveSelf);
        Assert.Empty(game.Host.ShareSheet.Shared);
        Assert.Equal(STATE.WAITING, game.State);

        game.Run(0.1f);
        Assert.True(game.Object("Buttons").ActiveSelf);
        Assert.Equal(path, Assert.Single(game.Host.ShareSheet.Shared).ImagePath);
        Assert.Equal(STATE.NORMAL, game.State);
    }

    [Fact]
    public void A_picture_that_never_appears_shows_the_error_instead_of_an_empty_share()
    {
        using var game = new GameFixture(new SavedGame());
        game.StartNormal();
        game.AnswerNow(true);
        // This capture only remembers the path and writes nothing until Release is called, which
        // this test never does, so the file stays missing. It has to be in place before the click.
        game.Runtime.Services.ScreenCapture = new HeldScreenCapture(game.Host.Capture);

        game.Click("picture");
        Assert.True(game.Host.RunUntil(() => game.State == STATE.NORMAL, 0.6f, GameFixture.Dt));

        Assert.Empty(game.Host.ShareSheet.Shared);
        var error = Assert.Single(game.Dialogs.Open);
        Assert.Null(error.Title);
        Assert.Equal(game.Strings.Get("ERROR_PICTURE"), error.Message);
        Assert.True(game.Object("Buttons").ActiveSelf);
    }

    // ---- reminders ---------------------------------------------------------------------------

    private static List<(string Text, double Delay)> Reminders(GameFixture game, params string[] keys)
    {
        // The texts are built with the pet's current name and serve only as a filter; the result
        // keeps the order of scheduling, so comparing lists checks the order too. Rounding to
        // milliseconds removes floating-point noise.
        var texts = keys.Select(k => game.Strings.Get(k, game.Pet.GetPlayerName())).ToHashSet();
        return [.. game.Host.Notifications.Scheduled.Where(r => texts.Contains(r.Text)).Select(r => (r.Text, Math.Round((r.FireTimeLocal - game.LocalNow).TotalSeconds, 3)))];
    }

    private static readonly string[] FeedKeys = ["NOTIFICATION_FEED_1", "NOTIFICATION_FEED_2", "NOTIFICATION_FEED_3", "NOTIFICATION_FEED_4"];

    /// <summary>
    /// The delays follow from 3456 s per point of fullness and reminders at 50, 25, 10 and 5: from
    /// 70 the first is 20 × 3456 = 69120 s away, the last 65 × 3456 = 224640 s. A level already
    /// reached is skipped. In the third case 30 points have been lost since the write, and the 100
    /// s left over change nothing. A development build uses 0.6 s per point, so 20 points take 12
    /// s.
    /// </summary>
    [Theory]
    // development build, stored fullness, seconds since it was written, the delays of the four feeding reminders (0: skipped)
    [InlineData(false, 70, 0, 69120, 155520, 207360, 224640)]
    [InlineData(false, 50, 0, 0, 86400, 138240, 155520)]
    [InlineData(false, 100, 30 * 3456 + 100, 69120, 155520, 207360, 224640)]
    [InlineData(false, 5, 0, 0, 0, 0, 0)]
    [InlineData(true, 70, 0, 12, 27, 36, 39)]
    public void The_feeding_reminders_count_down_from_the_fullness_now(bool development, int fullness, double since, double d1, double d2, double d3, double d4)
    {
        using var game = new GameFixture(new SavedGame { Fullness = fullness, SinceFullness = since }, development);
        game.StartNormal();
        // Going to the background schedules the reminders. The app must stay there, because coming
        // back clears them.
        game.Background(andReturn: false);

        var expected = new List<(string, double)>();
        double[] delays = [d1, d2, d3, d4];
        for (var i = 0; i < 4; i++)
        {
            if (delays[i] > 0) expected.Add((game.Strings.Get(FeedKeys[i], "Mimi"), delays[i]));
        }
        Assert.Equal(expected, Reminders(game, FeedKeys));
    }

    /// <summary>
    /// The reminders stand 302400 s (3.5 days) and 514080 s (5.95 days) after the change, less the
    /// time already gone: after 400000 s the second is 114080 s away. A reminder due exactly now is
    /// skipped, as the third and last cases show.
    /// </summary>
    [Theory]
    // seconds since the last water change, the delays of the two water reminders (0: skipped)
    [InlineData(0, 302400, 514080)]
    [InlineData(3600, 298800, 510480)]
    [InlineData(302400, 0, 211680)]
    [InlineData(400000, 0, 114080)]
    [InlineData(514080, 0, 0)]
    public void The_water_reminders_count_down_from_the_last_water_change(double since, double half, double nearDeath)
    {
        using var game = new GameFixture(new SavedGame { SinceWaterChange = since });
        game.StartNormal();
        game.Background(andReturn: false);

        var expected = new List<(string, double)>();
        if (half > 0) expected.Add((game.Strings.Get("NOTIFICATION_WATER_1", "Mimi"), half));
        if (nearDeath > 0) expected.Add((game.Strings.Get("NOTIFICATION_WATER_2", "Mimi"), nearDeath));
        Assert.Equal(expected, Reminders(game, "NOTIFICATION_WATER_1", "NOTIFICATION_WATER_2"));
    }

    [Fact]
    public void Right_after_a_water_change_the_water_reminders_are_half_and_near_death()
    {
        // With a change five days old the first reminder would be skipped and the second due in
        // 82080 s, so the full delays below can only come from the new change.
        using var game = new GameFixture(new SavedGame { SinceWaterChange = 5 * Day });
        game.StartNormal();
        game.Click("water");
        // Stops in WATER_CHANGE_END, before normal play returns, so the new time must already
        // count in that state.
        Assert.True(game.Host.RunUntil(() => game.State == STATE.WATER_CHANGE_END, 4, GameFixture.Dt));
        game.Background(andReturn: false);

        Assert.Equal([302400, 514080], Reminders(game, "NOTIFICATION_WATER_1", "NOTIFICATION_WATER_2").Select(r => r.Delay));
    }

    [Fact]
    public void Every_reminder_is_a_titleless_notice_on_the_game_channel_and_the_set_is_the_same_each_time()
    {
        // A fullness of 70 and the default water change an hour ago leave every feeding and water
        // reminder in the future, which the total below relies on.
        using var game = new GameFixture(new SavedGame { Fullness = 70, Name = "Rex" });
        game.StartNormal();
        game.Background(andReturn: false);
        // Copied into a list of its own, to be compared with a later set after the schedule has
        // been cleared.
        var first = game.Host.Notifications.Scheduled.ToList();
        var cancels = game.Host.Notifications.CancelAllCount;

        Assert.All(first, r =>
        {
            Assert.Equal("", r.Title);
            Assert.Equal("channel_0", r.ChannelId);
            Assert.Equal("icon_0", r.SmallIcon);
            Assert.Equal("icon_1", r.LargeIcon);
            Assert.Equal(0, r.Badge);
            Assert.Contains("Rex", r.Text, StringComparison.Ordinal);
        });
        var remember = Reminders(game, "NOTIFICATION_REMEMBER");
        // The first comes after 14 days and the others a week apart; the 49th is due after 1209600
        // + 48 × 604800 = 30240000 s, or 350 days.
        Assert.Equal(Enumerable.Range(0, 49).Select(i => 1209600 + i * 604800.0), remember.Select(r => r.Delay));
        Assert.Equal(30240000, remember[^1].Delay);
        // Feeding first, then water, then the come-back reminders.
        Assert.Equal(4 + 2 + 49, first.Count);
        Assert.Equal(game.Strings.Get("NOTIFICATION_FEED_1", "Rex"), first[0].Text);
        Assert.Equal(game.Strings.Get("NOTIFICATION_WATER_2", "Rex"), first[5].Text);

        game.Runtime.SetPaused(false);
        game.Step();
        Assert.Empty(game.Host.Notifications.Scheduled);
        game.Background(andReturn: false);

        Assert.True(game.Host.Notifications.CancelAllCount > cancels);
        // The clock has not moved between the two trips to the background, so the fire times must
        // match as well as the texts and their order.
        Assert.Equal(first, game.Host.Notifications.Scheduled);
    }
}
