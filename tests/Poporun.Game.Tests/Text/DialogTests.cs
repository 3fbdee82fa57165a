/*
 * Tests how the game's dialogs choose their button labels, open, and hand back an answer.
 * DialogTests drives the Dialog facade in a started headless game and reads either the dialogs the
 * host recorded or, after UseInGameDialogs, real clickable ones. UiDialogServiceTests works mainly
 * on the in-game service itself and checks its scene objects, stacking and input. An answer has
 * two stages: the click or key press takes the dialog off the screen, and a later frame runs the
 * callback. A typical test therefore opens a dialog, steps a frame, clicks, asserts that nothing
 * has arrived yet, and steps again.
 */
using System.Numerics;
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Text;

public sealed class DialogTests : IDisposable
{
    /// <summary>
    /// The tc and sc endings keep cells apart that would otherwise read the same in both Chinese
    /// columns, so a label taken from the wrong column would show up.
    /// </summary>
    private const string Table =
        "key,ja,en,tc,sc,ko\n" +
        "BUTTON_OK,はい,OK,確定,确定,확인\n" +
        "BUTTON_CANCEL,いいえ,Cancel,取消tc,取消sc,취소\n" +
        "BUTTON_CLOSE,閉じる,Close,關閉,关闭,닫기\n" +
        "BUTTON_CHEER,応援する,Rate,好評tc,好评sc,응원\n" +
        "BUTTON_DECLINE,あとで,Later,下次tc,下次sc,나중에\n";

    private readonly TextResources _resources = new();
    private readonly HeadlessHost _host;

    public DialogTests()
    {
        _resources.WriteText("Master/StringMaster.csv", Table).WithFonts("Font/ja/1", "Font/ko/1");
        _host = _resources.StartGame(storedLanguage: "en");
    }

    /// <summary>
    /// The host goes first because it was started from the resources.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _resources.Dispose();
    }

    /// <summary>
    /// Reads the host's own recorder, so it suits tests that leave that recorder installed. It
    /// throws when no dialog has been opened yet.
    /// </summary>
    private RecordedDialog Last => _host.Dialogs.Opened[^1];

    private Dialog Dialog => _resources.ContextOf(_host).Dialog;

    /// <summary>
    /// Swaps the host's recorder for the in-game service, which builds real buttons that
    /// ClickButton can find. Call it before opening a dialog, since dialogs go to whichever service
    /// is installed at that moment.
    /// </summary>
    private UiDialogService UseInGameDialogs()
    {
        var service = new UiDialogService(_resources.ContextOf(_host));
        _host.Runtime.Services.Dialogs = service;
        return service;
    }

    /// <summary>
    /// The columns are operation, title, message, two buttons, and expected log line. The log line
    /// does not hold everything shown: a one-button dialog with a title logs "Code AB12", while a
    /// select dialog with a title logs "Move" and leaves its message out.
    /// </summary>
    public static TheoryData<string, string?, string, bool, string> ShowOperations => new()
    {
        { "title", null, "Feed me", false, "ダイアログ: Feed me" },
        { "normal", "Code", "AB12", false, "ダイアログ: Code AB12" },
        { "select title", null, "Issue a code?", true, "ダイアログ: Issue a code?" },
        { "select", "Move", "To a bigger pool?", true, "ダイアログ: Move" },
    };

    /// <summary>
    /// The rows with a null title go to the two overloads that take no title, so the null-forgiving
    /// operator is never applied to a real null. The one-button operations ignore the callback.
    /// </summary>
    private void Show(string op, string? title, string message, Action<bool> callback)
    {
        switch (op)
        {
            case "title": Dialog.ShowTitleDialog(message); break;
            case "normal": Dialog.ShowNormalDialog(title!, message); break;
            case "select title": Dialog.ShowSelectDialog(message, callback); break;
            default: Dialog.ShowSelectDialog(title!, message, callback); break;
        }
    }

    /// <summary>
    /// Runs against the recorder, which keeps what the facade passed on. The log check reads the
    /// last line, so the dialog's entry must be the final thing written while showing it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShowOperations))]
    public void Each_show_operation_opens_its_dialog_with_the_normal_labels_and_logs_it(string op, string? title, string message, bool twoButtons, string logLine)
    {
        Show(op, title, message, _ => { });
        var d = Assert.Single(_host.Dialogs.Opened);
        Assert.Equal((title, message, twoButtons), (d.Title, d.Message, d.TwoButtons));
        Assert.Equal(("OK", "Cancel", "Close"), (d.Positive, d.Negative, d.Close));
        Assert.Equal(logLine, _host.LogLines.Lines[^1]);
    }

    /// <summary>
    /// Dialog.Service skips the facade's label step, so dialogs opened through it show whatever set
    /// was applied last. The facade's own Show methods put the normal set back before opening,
    /// which is why "Reset?" shows OK and Cancel again.
    /// </summary>
    [Fact]
    public void After_a_review_dialog_the_next_facade_dialog_has_the_normal_labels()
    {
        Dialog.SetReviewLabel();
        Dialog.Service.ShowSelectDialog("Review", "Like it?", null);
        Assert.Equal(("Rate", "Later", "Close"), (Last.Positive, Last.Negative, Last.Close));
        // the labels are global: they stay until another set is applied
        Dialog.Service.ShowDialog(null, "still review", null);
        Assert.Equal(("Rate", "Later"), (Last.Positive, Last.Negative));

        Dialog.ShowSelectDialog("Reset?", _ => { });
        Assert.Equal(("OK", "Cancel", "Close"), (Last.Positive, Last.Negative, Last.Close));
    }

    /// <summary>
    /// Labels are looked up at each use instead of being kept from startup. Starting at en, the
    /// first change lands on ja and the second on ko, and both the normal and the review set must
    /// follow.
    /// </summary>
    [Fact]
    public void After_a_language_change_the_labels_follow_the_new_language()
    {
        Dialog.ShowTitleDialog("one");
        Assert.Equal("Close", Last.Close);
        _resources.ContextOf(_host).StringMasterManager.ChangeCurrentLangName();
        Dialog.ShowSelectDialog("two", _ => { });
        Assert.Equal(("はい", "いいえ", "閉じる"), (Last.Positive, Last.Negative, Last.Close));
        _resources.ContextOf(_host).StringMasterManager.ChangeCurrentLangName();
        Dialog.SetReviewLabel();
        Dialog.Service.ShowSelectDialog(null, "three", null);
        Assert.Equal(("응원", "나중에"), (Last.Positive, Last.Negative));
    }

    /// <summary>
    /// Pairs each label set with each button: the positive one gives true and the negative one
    /// false, whatever text it carries.
    /// </summary>
    public static TheoryData<bool, string, bool> Answers => new()
    {
        { false, UiDialogService.POSITIVE_BUTTON_NAME, true },
        { false, UiDialogService.NEGATIVE_BUTTON_NAME, false },
        { true, UiDialogService.POSITIVE_BUTTON_NAME, true },
        { true, UiDialogService.NEGATIVE_BUTTON_NAME, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_select_dialog_answers_once_on_a_later_frame_whatever_the_labels(bool review, string button, bool expected)
    {
        UseInGameDialogs();
        // The frame number is stored with the answer so the test can prove that the callback ran
        // after the frame of the click, not inside it.
        var answers = new List<(bool Result, long Frame)>();
        if (review)
        {
            Dialog.SetReviewLabel();
            Dialog.Service.ShowSelectDialog("Review", "Like it?", r => answers.Add((r, _host.Runtime.Time.FrameCount)));
        }
        else
        {
            Dialog.ShowSelectDialog("Reset?", r => answers.Add((r, _host.Runtime.Time.FrameCount)));
        }
        _host.Step();
        _host.ClickButton(button);
        // Read before any further Step, so this is still the frame in which the click happened.
        var clickFrame = _host.Runtime.Time.FrameCount;
        Assert.Empty(answers);
        // Half a second covers many frames, so a callback repeated on later frames would make the
        // single-answer check fail.
        _host.Run(0.5f);
        var (result, frame) = Assert.Single(answers);
        Assert.Equal(expected, result);
        Assert.True(frame > clickFrame);
    }

    /// <summary>
    /// The callback of "first" opens "second" while the service is still delivering the answer.
    /// Afterwards the open list must hold "second" alone: the first has been removed, and the new
    /// one was not lost with it. Closing the second leaves the counter at 1, as no callback was
    /// given for it.
    /// </summary>
    [Fact]
    public void A_one_button_facade_dialog_closes_once_and_a_dialog_opened_from_its_callback_shows()
    {
        var service = UseInGameDialogs();
        var closed = 0;
        Dialog.ShowSelectDialog("first", _ =>
        {
            closed++;
            Dialog.ShowNormalDialog("second", "after the first");
        });
        _host.Step();
        _host.ClickButton(UiDialogService.POSITIVE_BUTTON_NAME);
        _host.Run(0.2f);
        Assert.Equal(1, closed);
        var open = Assert.Single(service.OpenDialogs);
        Assert.Equal(("second", "after the first", false), (open.Title, open.Message, open.TwoButtons));
        _host.ClickButton(UiDialogService.CLOSE_BUTTON_NAME);
        _host.Run(0.2f);
        Assert.Empty(service.OpenDialogs);
        Assert.Equal(1, closed);
    }
}

/// <summary>
/// Checks the in-game dialog service through its views, its buttons and the host's frames. The
/// label table has a header and no rows, so tests find buttons by object name instead of by text.
/// </summary>
public sealed class UiDialogServiceTests : IDisposable
{
    private readonly TextResources _resources = new();
    /// <summary>
    /// Both fields are filled by Start, which the constructor calls, so they are set before a test
    /// body runs.
    /// </summary>
    private HeadlessHost _host = null!;
    private UiDialogService _service = null!;

    private Dialog Dialog => _resources.ContextOf(_host).Dialog;

    public UiDialogServiceTests()
    {
        _resources.WriteText("Master/StringMaster.csv", "key,ja,en,tc,sc,ko\n").WithFonts("Font/ja/1", "Font/ko/1");
        Start("en");
    }

    /// <summary>
    /// Builds a fresh host and installs a new service on it. It does not dispose a host that is
    /// already there, so a caller that restarts must do that first.
    /// </summary>
    private void Start(string lang)
    {
        _host = _resources.StartGame(storedLanguage: lang);
        _service = new UiDialogService(_resources.ContextOf(_host));
        _host.Runtime.Services.Dialogs = _service;
        // Gives the runtime a loaded scene, which the scene change test needs in order to have
        // something to reload.
        _host.Runtime.RegisterScene(new DelegateSceneBuilder("default", rt => rt.CreateObject("Scenery")));
        _host.Runtime.LoadSceneNow("default");
    }

    public void Dispose()
    {
        _host.Dispose();
        _resources.Dispose();
    }

    /// <summary>
    /// Returns the labels in child order. Tests compare this order directly: title if there is one,
    /// message, negative, positive.
    /// </summary>
    private List<Label> Labels(UiDialogView view)
    {
        var labels = new List<Label>();
        view.SceneObject.GetComponentsInChildren(labels);
        return labels;
    }

    [Fact]
    public void Clicking_the_positive_button_delivers_true_once_on_a_later_frame()
    {
        var answers = new List<bool>();
        _service.ShowSelectDialog("Title", "Message", answers.Add);
        _host.Step();
        _host.ClickButton("dialog_positive");
        Assert.Empty(answers);
        // the dialog is gone from the screen at the click
        Assert.Null(_host.Runtime.Ui.FindButton("dialog_positive"));
        _host.Step();
        Assert.Equal([true], answers);
        // A further second without input shows that the answer is not delivered again.
        _host.Run(1);
        Assert.Equal([true], answers);
        Assert.DoesNotContain(_host.Runtime.Objects, o => o.Name.StartsWith("UiDialog", StringComparison.Ordinal));
    }

    /// <summary>
    /// With two buttons Escape means the negative answer. With one button either key presses that
    /// button, and its answer is true.
    /// </summary>
    public static TheoryData<bool, Key, bool> Keys => new()
    {
        { true, Key.Escape, false },
        { true, Key.Enter, true },
        { false, Key.Escape, true },
        { false, Key.Enter, true },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_answer_the_dialog_once_on_a_later_frame(bool twoButtons, Key key, bool expected)
    {
        var answers = new List<bool>();
        if (twoButtons) _service.ShowSelectDialog(null, "Sure?", answers.Add);
        else _service.ShowDialog(null, "Done.", answers.Add);
        _host.Step();
        _host.PressKey(key);
        Assert.Empty(answers);
        _host.Step();
        // By now the answer has been delivered and the dialog is gone, so this second press must
        // find nothing to answer.
        _host.PressKey(key);
        _host.Run(0.5f);
        Assert.Equal([expected], answers);
    }

    /// <summary>
    /// Both dialogs have a button named dialog_positive, so the click by name must reach the newer
    /// one. Once that is answered, the older dialog gets the keys, and Escape answers it with
    /// false.
    /// </summary>
    [Fact]
    public void Two_stacked_dialogs_answer_the_newer_first()
    {
        var answers = new List<string>();
        _service.ShowSelectDialog(null, "older", r => answers.Add("older " + r));
        _service.ShowSelectDialog(null, "newer", r => answers.Add("newer " + r));
        _host.Step();
        _host.ClickButton("dialog_positive");
        _host.Step();
        Assert.Equal(["newer True"], answers);
        Assert.Equal("older", Assert.Single(_service.OpenDialogs).Message);
        _host.PressKey(Key.Escape);
        _host.Step();
        Assert.Equal(["newer True", "older False"], answers);
        Assert.Empty(_service.OpenDialogs);
    }

    [Fact]
    public void A_dialog_takes_the_input_away_from_the_game_below_it()
    {
        var gamePresses = 0;
        var canvas = _host.Runtime.CreateObject("GameCanvas").AddComponent<Canvas>();
        var buttonObj = _host.Runtime.CreateObject("feed", canvas.Transform);
        buttonObj.AddComponent<UiImage>().Layout.Stretch();
        var button = buttonObj.AddComponent<Button>();
        button.Name = "feed";
        // The game button shares Enter with the dialog on purpose: one key press must answer the
        // dialog without also firing the shortcut below it.
        button.Shortcut = Key.Enter;
        button.OnClick += () => gamePresses++;

        var answers = new List<bool>();
        _service.ShowDialog("Hi", "There", answers.Add);
        _host.Step();
        _host.ClickButton("feed");
        _host.PressKey(Key.F);
        Assert.Equal(0, gamePresses);
        _host.PressKey(Key.Enter);
        _host.Step();
        Assert.Equal(0, gamePresses);
        Assert.Equal([true], answers);

        // The same click now counts, which proves that the earlier zero came from the open dialog
        // and not from a button that could not be clicked.
        _host.ClickButton("feed");
        Assert.Equal(1, gamePresses);
    }

    /// <summary>
    /// A dialog copies the labels when it opens, so the second SetLabels leaves the first dialog at
    /// "No" and "Yes". A null title produces no label at all, and a one-button dialog shows just
    /// the close text.
    /// </summary>
    [Fact]
    public void The_buttons_carry_the_labels_set_before_the_dialog_opened()
    {
        _service.SetLabels("Yes", "No", "Shut");
        _service.ShowSelectDialog("T", "M", null);
        _service.SetLabels("Later yes", "Later no", "Later shut");
        _service.ShowDialog(null, "only message", null);
        var first = _service.OpenDialogs[0];
        var second = _service.OpenDialogs[1];
        Assert.Equal(["T", "M", "No", "Yes"], Labels(first).Select(l => l.Text));
        Assert.Equal(["only message", "Later shut"], Labels(second).Select(l => l.Text));
    }

    [Theory]
    [InlineData("en", "Font/ja/1")]
    [InlineData("ko", "Font/ko/1")]
    [InlineData("sc", "Font/ja/1")]
    public void The_dialog_text_uses_the_font_of_the_current_language(string lang, string font)
    {
        // The constructor already started an en host, and Start would overwrite the field without
        // disposing it.
        _host.Dispose();
        Start(lang);
        // no sc font file in this folder: the labels keep the default font
        _service.ShowDialog("T", "M", null);
        Assert.All(Labels(_service.OpenDialogs[0]), l => Assert.Equal(font, l.FontPath));
    }

    /// <summary>
    /// The message is 40 times 32 characters, or 1280. It may overflow its box only if the font is
    /// already at its minimum size, and more than one line proves that it wrapped.
    /// </summary>
    [Fact]
    public void A_long_message_fits_its_box()
    {
        _service.ShowDialog("Title", string.Concat(Enumerable.Repeat("A very long message that wraps. ", 40)), null);
        _host.Step();
        var message = Labels(_service.OpenDialogs[0]).Single(l => l.SceneObject.Name == "message");
        var layout = message.LayOut();
        Assert.True(layout.Fits || layout.FontSize == message.MinFontSize);
        Assert.True(layout.Lines.Count > 1);
    }

    /// <summary>
    /// The dialog must not belong to the scene being replaced, or the reload would destroy it
    /// together with its pending callback. The two steps let the reload finish before the click.
    /// </summary>
    [Fact]
    public void An_open_dialog_survives_a_scene_change_and_still_answers()
    {
        var answers = new List<bool>();
        _service.ShowSelectDialog(null, "reset?", answers.Add);
        _host.Runtime.ReloadScene();
        _host.Step();
        _host.Step();
        _host.ClickButton("dialog_negative");
        _host.Step();
        Assert.Equal([false], answers);
    }

    /// <summary>
    /// Collected items come in drawing order, so the later one lies on top. The hit test must agree
    /// with it, or a click would reach a dialog hidden behind another.
    /// </summary>
    [Fact]
    public void A_newer_dialog_draws_above_an_older_one_and_above_the_overlays()
    {
        _service.ShowDialog(null, "older", null);
        _service.ShowDialog(null, "newer", null);
        var items = new List<UiDrawItem>();
        _host.Runtime.Ui.Collect(items, aboveOverlays: true);
        var order = items.Where(i => i.Graphic is Label { SceneObject.Name: "message" }).Select(i => ((Label)i.Graphic).Text).ToList();
        Assert.Equal(["older", "newer"], order);
        var hit = _host.Runtime.Ui.HitTest(new Vector2(270, 480), out _);
        Assert.NotNull(hit);
        // The hit graphic lies somewhere inside a dialog, so climb to the topmost parent before
        // comparing it with the newer view's object.
        var root = hit!.Transform;
        while (root.Parent is not null) root = root.Parent;
        Assert.Equal(_service.OpenDialogs[1].SceneObject, root.SceneObject);
    }

    /// <summary>
    /// The exception must end up in the log as an error instead of escaping from Run, which would
    /// fail the test. The answer must also count as delivered even though the callback threw, or
    /// the following frames would call it again.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_is_logged_and_runs_only_once()
    {
        var calls = 0;
        _service.ShowSelectDialog(null, "boom", _ =>
        {
            calls++;
            throw new InvalidOperationException("from the callback");
        });
        _host.Step();
        _host.ClickButton("dialog_positive");
        _host.Run(0.5f);
        Assert.Equal(1, calls);
        Assert.Contains(_host.LogLines.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("from the callback", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    // The newer one answered at the click, its callback due on the next frame.
    [InlineData(true)]
    public void Closing_all_takes_every_dialog_away_and_runs_no_callback(bool newerAnswered)
    {
        var answers = new List<string>();
        _service.ShowSelectDialog(null, "older", r => answers.Add("older " + r));
        _service.ShowDialog("Title", "newer", r => answers.Add("newer " + r));
        _host.Step();
        if (newerAnswered) _host.ClickButton(UiDialogService.CLOSE_BUTTON_NAME);
        Assert.Empty(answers);

        // No Step lies between the click and this call, so in the second case the newer callback
        // is still waiting and CloseAll has to drop it along with the open dialogs.
        _service.CloseAll();
        _host.Run(1);

        Assert.Empty(answers);
        Assert.Empty(_service.OpenDialogs);
        Assert.DoesNotContain(_host.Runtime.Objects, o => o.Name.StartsWith("UiDialog", StringComparison.Ordinal));
        Assert.Null(_host.Runtime.Ui.FindButton(UiDialogService.POSITIVE_BUTTON_NAME));
        // Keys reach nothing that was closed, and the next dialog works as ever.
        _host.PressKey(Key.Enter);
        _host.Step();
        Assert.Empty(answers);
        _service.ShowDialog(null, "after", r => answers.Add("after " + r));
        _host.Step();
        _host.ClickButton(UiDialogService.CLOSE_BUTTON_NAME);
        _host.Step();
        Assert.Equal(["after True"], answers);
    }

    /// <summary>
    /// Clearing the service makes the facade create one when it next shows a dialog. The _service
    /// field then no longer refers to the service in use, so the test answers through the host.
    /// </summary>
    [Fact]
    public void Without_a_dialog_service_the_facade_installs_the_in_game_dialogs()
    {
        _host.Runtime.Services.Dialogs = null;
        var answers = new List<bool>();
        Dialog.ShowSelectDialog("Quit?", answers.Add);
        Assert.IsType<UiDialogService>(_host.Runtime.Services.Dialogs);
        _host.Step();
        _host.ClickButton("dialog_positive");
        _host.Step();
        Assert.Equal([true], answers);
    }
}
