/*
 * Checks how the game picks, stores and cycles its language, looks up strings, fills their markers
 * and puts text and font on labels. The constructor writes a small table and font files into a
 * temporary folder. A test may replace or delete the table, then starts a headless host on that
 * folder with a chosen device language and stored code. From there it asks the manager directly,
 * or adds a TextStringReplacer and steps a frame so that the label is filled. The table has to be
 * in place before the start, and the helpers that read the manager or the settings need the host
 * that the start leaves in the shared field.
 */
using System.Globalization;
using Poporun.Engine;
using Poporun.Engine.Headless;

namespace Poporun.Game.Tests.Text;

/// <summary>
/// xUnit makes a new instance for each test case, so folder, host and settings are not shared
/// between cases.
/// </summary>
public sealed class StringMasterManagerTests : IDisposable
{
    // Each language column names its own language, so a look-up shows which column it read.
    private const string Table =
        "key,ja,en,tc,sc,ko\r\n" +
        "HELLO,こんにちは,Hello,你好tc,你好sc,안녕\r\n" +
        "NO_KO,ja text,en text,tc text,sc text,\r\n" +
        "MULTI,\"line one\r\nline two\",\"a, b\",tc,sc,ko\r\n" +
        "hello,lower ja,lower en,lower tc,lower sc,lower ko\r\n" +
        "HELLO,second ja,second en,second tc,second sc,second ko\r\n";

    private readonly TextResources _resources = new();
    /// <summary>
    /// Null until a test starts a game; the helpers below use it with a null-forgiving operator and
    /// so must come after that.
    /// </summary>
    private HeadlessHost? _host;

    public StringMasterManagerTests()
    {
        // Number 2 exists in the ja folder alone, which the font tests use for the case of a
        // missing file.
        _resources.WriteText("Master/StringMaster.csv", Table)
            .WithFonts("Font/ja/1", "Font/ko/1", "Font/tc/1", "Font/sc/1", "Font/ja/2");
    }

    public void Dispose()
    {
        // The host goes first, as it loads from the folder that the next line deletes. It is still
        // null when a test failed before starting one.
        _host?.Dispose();
        _resources.Dispose();
    }

    /// <summary>
    /// Reading Strings on the way out brings the manager up, so on a first run the language has
    /// already been chosen and stored when this returns. A null stored code means a first run.
    /// </summary>
    private StringMasterManager Start(SystemLanguage device = SystemLanguage.English, string? stored = null)
    {
        _host = _resources.StartGame(device, stored);
        return Strings;
    }

    /// <summary>
    /// Asks the context anew at each use, while ContextOf keeps one context per host; this lets a
    /// test compare two reads for identity.
    /// </summary>
    private StringMasterManager Strings => _resources.ContextOf(_host!).StringMasterManager;

    /// <summary>
    /// The key is spelled out here while StartGame writes through the constant, so a changed
    /// constant shows up as a failure. Null means that nothing was stored, as opposed to an empty
    /// value.
    /// </summary>
    private string? Stored => _host!.Settings.HasKey("LANG_SAVE_KEY") ? _host.Settings.GetString("LANG_SAVE_KEY") : null;

    /// <summary>
    /// Columns are device language, its numeric enum value, expected code and expected HELLO text.
    /// Chinese without a script counts as traditional, and languages without a column fall to
    /// English.
    /// </summary>
    public static TheoryData<SystemLanguage, int, string, string> DeviceLanguages => new()
    {
        { SystemLanguage.ChineseSimplified, 40, "sc", "你好sc" },
        { SystemLanguage.ChineseTraditional, 41, "tc", "你好tc" },
        { SystemLanguage.Chinese, 6, "tc", "你好tc" },
        { SystemLanguage.Japanese, 22, "ja", "こんにちは" },
        { SystemLanguage.Korean, 23, "ko", "안녕" },
        { SystemLanguage.English, 10, "en", "Hello" },
        { SystemLanguage.German, 15, "en", "Hello" },
        { SystemLanguage.French, 14, "en", "Hello" },
        { SystemLanguage.Unknown, 42, "en", "Hello" },
        { SystemLanguage.Italian, 21, "en", "Hello" },
    };

    [Theory]
    [MemberData(nameof(DeviceLanguages))]
    public void The_first_run_takes_the_device_language_and_stores_it(SystemLanguage device, int number, string code, string hello)
    {
        // Pins the enum's numbers as well as its names, so reordering the members fails here.
        Assert.Equal(number, (int)device);
        var strings = Start(device);
        Assert.Equal(code, Stored);
        Assert.Equal(code, strings.GetCurrentLangName());
        Assert.Equal(hello, strings.Get("HELLO"));
    }

    [Fact]
    public void A_stored_language_wins_over_the_device()
    {
        var strings = Start(SystemLanguage.Japanese, stored: "ko");
        Assert.Equal("ko", strings.GetCurrentLangName());
        Assert.Equal("안녕", strings.Get("HELLO"));
        Assert.Equal("ko", Stored);
    }

    [Fact]
    public void The_language_button_cycles_en_ja_ko_tc_sc_and_stores_each_step()
    {
        var strings = Start(stored: "en");
        var seen = new List<string>();
        // Five presses make one full round, so the last step must land on the starting code again.
        for (var i = 0; i < 5; i++)
        {
            strings.ChangeCurrentLangName();
            Assert.Equal(strings.GetCurrentLangName(), Stored);
            seen.Add(strings.GetCurrentLangName());
        }
        Assert.Equal(["ja", "ko", "tc", "sc", "en"], seen);
    }

    [Fact]
    public void An_unknown_stored_code_reads_english_keeps_label_fonts_and_the_next_press_gives_ja()
    {
        // The device is Korean so that the two possible fall-backs differ: English text below
        // proves that an unknown code does not go back to the device language.
        var strings = Start(SystemLanguage.Korean, stored: "fr");
        Assert.Equal("fr", strings.GetCurrentLangName());
        Assert.Equal("Hello", strings.Get("HELLO"));

        var label = _host!.Runtime.CreateObject("label").AddComponent<Label>();
        label.FontPath = "Font/custom/7";
        var replacer = label.SceneObject.AddComponent(new TextStringReplacer(_resources.ContextOf(_host!)));
        replacer.stringKey = "HELLO";
        _host.Step();
        Assert.Equal(("Hello", "Font/custom/7"), (label.Text, label.FontPath));

        // The cycle treats the unknown code like en, whose successor is ja.
        strings.ChangeCurrentLangName();
        Assert.Equal("ja", strings.GetCurrentLangName());
        Assert.Equal("ja", Stored);
    }

    public static TheoryData<string, string, string> Lookups => new()
    {
        // no row for the key
        { "en", "MISSING", "" },
        { "ja", "", "" },
        // a row whose cell for the language is empty: no fall-back to another language
        { "ko", "NO_KO", "" },
        { "ja", "NO_KO", "ja text" },
        // keys are case-sensitive, and the first of two equal keys counts
        { "en", "hello", "lower en" },
        { "en", "HELLO", "Hello" },
        { "en", "Hello", "" },
        // quoted cells keep their real line break and their comma
        { "ja", "MULTI", "line one\nline two" },
        { "en", "MULTI", "a, b" },
    };

    /// <summary>
    /// The MULTI row is written with a carriage return and line feed inside its quotes, yet a bare
    /// line feed is expected back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lookups_resolve_by_exact_key_in_the_current_language(string lang, string key, string expected)
    {
        var strings = Start(stored: lang);
        Assert.Equal(expected, strings.Get(key));
    }

    public static TheoryData<string, string?[]?, string> Placeholders => new()
    {
        { "[p1] and [p1]", ["A"], "A and A" },
        { "[p1] and [p1]", null, "[p1] and [p1]" },
        { "[p1] and [p1]", [], "[p1] and [p1]" },
        { "[p2]!", ["A"], "[p2]!" },
        { "[p1]-[p2]", ["A", "B"], "A-B" },
        // markers are filled one number after another on the same text
        { "[p1]", ["[p2]", "B"], "B" },
        { "[p2]", ["A", "[p1]"], "[p1]" },
        { "[p10]", ["A"], "[p10]" },
        { "[p1]", [null], "" },
        // backslash-n becomes a line break, also when an argument brings it in
        { "one\\ntwo\\n", null, "one\ntwo\n" },
        { "name: [p1]", ["a\\nb"], "name: a\nb" },
    };

    /// <summary>
    /// Traced: "[p1]" with "[p2]" and "B" becomes "[p2]" in the first pass and "B" in the second.
    /// "[p2]" with "A" and "[p1]" ends as "[p1]", because the pass for number 1 is already over.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placeholders))]
    public void Markers_are_filled_in_argument_order(string text, string?[]? args, string expected)
    {
        // Replaces the constructor's table, so it must precede Start. The text goes in unquoted,
        // so a case may not contain a comma, a quote or a real line break.
        _resources.WriteText("Master/StringMaster.csv", $"key,ja,en,tc,sc,ko\nT,{text},{text},{text},{text},{text}\n");
        var strings = Start(stored: "en");
        Assert.Equal(expected, strings.Get("T", args));
        // The cast selects the list overload even when args is null; both overloads must agree.
        Assert.Equal(expected, strings.Get("T", (IReadOnlyList<string?>?)args?.ToList()));
    }

    [Fact]
    public void The_one_argument_overloads_pass_their_value_as_text()
    {
        _resources.WriteText("Master/StringMaster.csv", "key,ja,en,tc,sc,ko\nT,<[p1]>,<[p1]>,x,x,x\n");
        var strings = Start(stored: "en");
        Assert.Equal("<12>", strings.Get("T", 12));
        Assert.Equal("<x>", strings.Get("T", "x"));
        // A null single string leaves the marker standing, unlike an array holding one null, which
        // fills it with nothing.
        Assert.Equal("<[p1]>", strings.Get("T", (string?)null));
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so "1,5" shows that numbers are formatted with the
            // current culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("<1,5>", strings.Get("T", 1.5f));
            Assert.Equal("<-3>", strings.Get("T", -3));
        }
        finally
        {
            // Restored even when an assertion throws, so that code run later on this thread does
            // not inherit the German format.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// English has no font folder of its own here and reads the ja one; the number after the folder
    /// is the replacer's fontId.
    /// </summary>
    public static TheoryData<string, int, string> Fonts => new()
    {
        { "en", 1, "Font/ja/1" },
        { "ja", 1, "Font/ja/1" },
        { "ko", 1, "Font/ko/1" },
        { "tc", 1, "Font/tc/1" },
        { "sc", 1, "Font/sc/1" },
        { "en", 2, "Font/ja/2" },
        // no file for this number: the label keeps the font it had
        { "ko", 2, "Font/start/1" },
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void A_label_takes_the_font_of_its_language_folder(string lang, int fontId, string expected)
    {
        Start(stored: lang);
        var label = _host!.Runtime.CreateObject("label").AddComponent<Label>();
        label.FontPath = "Font/start/1";
        label.Text = "fixed";
        var replacer = label.SceneObject.AddComponent(new TextStringReplacer(_resources.ContextOf(_host!)));
        replacer.fontId = fontId;
        _host.Step();
        Assert.Equal(expected, label.FontPath);
        // without a key the label keeps the scene's text
        Assert.Equal("fixed", label.Text);
    }

    [Fact]
    public void A_label_is_filled_on_its_first_frame_and_again_on_refresh_after_a_language_change()
    {
        var strings = Start(stored: "sc");
        var obj = _host!.Runtime.CreateObject("label");
        var label = obj.AddComponent<Label>();
        var replacer = obj.AddComponent(new TextStringReplacer(_resources.ContextOf(_host!)));
        replacer.stringKey = "HELLO";
        Assert.Equal("", label.Text);
        _host.Step();
        Assert.Equal(("你好sc", "Font/sc/1"), (label.Text, label.FontPath));

        // One step on from sc is en, hence the English text and the ja font after the refresh.
        strings.ChangeCurrentLangName();
        _host.Step();
        // the change alone relabels nothing; the caller refreshes
        Assert.Equal("你好sc", label.Text);
        replacer.Refresh();
        Assert.Equal(("Hello", "Font/ja/1"), (label.Text, label.FontPath));
    }

    [Fact]
    public void A_label_set_in_the_scene_and_its_arguments_are_used()
    {
        _resources.WriteText("Master/StringMaster.csv", "key,ja,en,tc,sc,ko\nDAY,[p1]日目,Day [p1],x,x,x\n");
        Start(stored: "ja");
        // The label sits on another object than the replacer, so it can be reached through txt and
        // not by a search on the replacer's own object.
        var target = _host!.Runtime.CreateObject("target").AddComponent<Label>();
        var replacer = _host.Runtime.CreateObject("replacer").AddComponent(new TextStringReplacer(_resources.ContextOf(_host!)));
        replacer.txt = target;
        replacer.stringKey = "DAY";
        replacer.replaceArgs = ["3"];
        _host.Step();
        Assert.Equal("3日目", target.Text);
    }

    [Fact]
    public void An_object_without_a_label_is_left_alone()
    {
        Start();
        var replacer = _host!.Runtime.CreateObject("no label").AddComponent(new TextStringReplacer(_resources.ContextOf(_host!)));
        replacer.stringKey = "HELLO";
        _host.Step();
        // Covers the explicit call as well as the first frame, since both have to cope with a
        // missing label.
        replacer.Refresh();
        Assert.Null(replacer.txt);
        Assert.DoesNotContain(_host.LogLines.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_manager_is_one_object_named_after_its_class_that_survives_scene_changes()
    {
        // StartGame is called directly because Start would already ask for the manager; here it is
        // first requested with a scene loaded, and must still outlive that scene.
        _host = _resources.StartGame(storedLanguage: "ko");
        _host.Runtime.RegisterScene(new DelegateSceneBuilder("default", rt => rt.CreateObject("Scenery")));
        _host.Runtime.LoadSceneNow("default");
        var first = Strings;
        Assert.Same(first, Strings);
        Assert.Equal("StringMasterManager", first.SceneObject.Name);
        Assert.Equal(MasterManager.MASTER_MANAGER_OBJ_TAG, first.SceneObject.Tag);

        _host.Runtime.ReloadScene();
        _host.Step();
        _host.Step();
        Assert.Same(first, Strings);
        Assert.False(first.SceneObject.IsDestroyed);
        // Catches a second manager made beside the first, which the identity check alone would
        // miss.
        Assert.Single(_host.Runtime.Objects, o => o.Name == "StringMasterManager");
    }

    [Fact]
    public void A_new_game_gets_a_new_manager_reading_its_own_settings()
    {
        var first = Start(stored: "ko");
        // The next Start overwrites the field, so the first host has to be disposed here; Dispose
        // will see just the second.
        _host!.Dispose();
        var second = Start(stored: "tc");
        Assert.NotSame(first, second);
        Assert.Equal("tc", second.GetCurrentLangName());
    }

    [Fact]
    public void Without_a_string_table_every_key_is_empty()
    {
        // Deleted before Start, so the manager comes up without a table: look-ups give empty text
        // instead of throwing, and the log carries a warning with the resource path.
        File.Delete(Path.Combine(_resources.Folder, "Master", "StringMaster.csv"));
        var strings = Start(stored: "ja");
        Assert.Equal("", strings.Get("HELLO"));
        Assert.Contains(_host!.LogLines.Entries, e => e.Level == LogLevel.Warning && e.Line.Contains("Master/StringMaster", StringComparison.Ordinal));
    }
}
