/*
 * Builds the diary card once from a template, then redraws one page at a time inside its page
 * area. Start asks the diary for the book and Update polls the returned task; when it ends, Draw
 * clears the area and calls the method for the page in Page. Button clicks arrive by name in
 * OnButtonClick, which changes the page, turns it, deletes a picture or starts an export. A null
 * Book means a read is still pending, and both drawing and paging hold off until it is set. The
 * month and page offsets outlive a redraw, while the page's objects and textures do not.
 */
using System.Globalization;
using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The diary: a card over the game with five pages (growth, care, album, milestones, past pets)
/// and the two exports. The book is read on the diary's writer thread when the panel opens; the
/// panel shows a loading line until it arrives, then draws the page. Nothing here waits in a
/// frame, and the main scene's own frames do not depend on how long the history is. The panel
/// removes itself when closed.
/// </summary>
public sealed class DiaryPanel(GameContext context) : Component
{
    /// <summary>Above the game's interface and menu, below the share panel and the dialogs.</summary>
    public const int SORT_ORDER = 28900;

    /// <summary>Pictures on one album page, and lives on one page of past pets.</summary>
    public const int AlbumPerPage = 4;
    public const int PastPerPage = 4;

    /// <summary>The growth curve's picture, in pixels.</summary>
    public const int ChartWidth = 460;
    public const int ChartHeight = 300;

    /// <summary>The file the CSV export writes in the data folder.</summary>
    public const string CsvFileName = "diary.csv";

    /// <summary>
    /// Kept in the order of DiaryPage and of the captions in CreateTemplate: Draw compares an index
    /// here with the page's enum value to highlight the open page's button.
    /// </summary>
    private static readonly string[] s_pageButtons = ["diary_growth", "diary_care", "diary_album", "diary_milestones", "diary_past"];

    /// <summary>
    /// The read in progress, or null. Update sets it back to null before using the result, so one
    /// read is handled once.
    /// </summary>
    private Task<DiaryBook>? _loading;
    /// <summary>
    /// The CSV export in progress, or null; while it is set, further presses of the export button
    /// do nothing.
    /// </summary>
    private Task<string?>? _exporting;
    /// <summary>
    /// Months from the month of the book's last day: 0 is that month and negative values lie before
    /// it, down to minus DiaryPages.MonthsBack.
    /// </summary>
    private int _monthOffset;
    /// <summary>
    /// Counted from 0, as is _pastPage; the captions show it plus one.
    /// </summary>
    private int _albumPage;
    private int _pastPage;
    private Label? _title;
    /// <summary>
    /// The textures made for the page now drawn, emptied together with that page's objects.
    /// </summary>
    private readonly List<Texture> _textures = [];
    /// <summary>
    /// The end of the log line Draw writes. Draw sets it to the day count first, and the care,
    /// album and past pages replace it with their month or page.
    /// </summary>
    private string _detail = "";

    /// <summary>The page shown (or to be shown once the book is read).</summary>
    public DiaryPage Page { get; private set; }

    /// <summary>The book once read; null while loading.</summary>
    public DiaryBook? Book { get; private set; }

    /// <summary>The element the pages are drawn in.</summary>
    public SceneObject? pageArea;

    /// <summary>The box that holds the page's main drawing (curve, calendar, album), once drawn.</summary>
    public SceneObject? Box { get; private set; }

    /// <summary>How many times a page has been drawn (each one writes its box to the log).</summary>
    public int PagesDrawn { get; private set; }

    private StringMasterManager Strings => context.StringMasterManager;

    /// <summary>The panel's template: a dimmed screen and the card with its title, page buttons, page area and exports.</summary>
    public static Template CreateTemplate(GameContext context) => new("DiaryPanel", rt =>
    {
        var root = rt.CreateObject("DiaryPanel");
        root.AddComponent(new RectLayout()).Stretch();
        // Its own modal canvas: the keys of the buttons behind it must not reach them.
        root.AddComponent(new Canvas { SortOrder = SORT_ORDER, Modal = true });
        // Added before the buttons are made, because their click handlers are bound to this
        // instance.
        var panel = root.AddComponent(new DiaryPanel(context));
        UiKit.CreateDimmer(rt, root.Transform);
        var card = UiKit.CreatePanel(rt, "Card", root.Transform, UiKit.At(0.5f, 0.5f, 0, 20, 524, 900));
        // Left empty here; Start fills it in, since the title includes the pet's name from the
        // settings.
        panel._title = UiKit.CreateLabel(context, "Title", card.Transform, UiKit.Span(0.05f, 0.93f, 0.95f, 0.985f), "", 28);
        string[] captions = ["DIARY_TAB_GROWTH", "DIARY_TAB_CARE", "DIARY_TAB_ALBUM", "DIARY_TAB_MILESTONES", "DIARY_TAB_PAST"];
        for (var i = 0; i < s_pageButtons.Length; i++)
        {
            // Five buttons 0.18 wide at steps of 0.19: the first spans 0.03 to 0.21 and the last
            // 0.79 to 0.97, which leaves equal margins.
            var x = 0.03f + i * 0.19f;
            var b = UiKit.CreateButton(context, s_pageButtons[i], card.Transform, UiKit.Span(x, 0.855f, x + 0.18f, 0.925f), captions[i], null, panel.OnButtonClick, 16);
            // Counts up from the key for 1, so the pages answer to 1 to 5 in button order.
            b.Shortcut = Key.D1 + i;
        }
        // Clear destroys the children of this group alone, so the title, the page buttons and the
        // export row, which hang on the card, survive a page change.
        panel.pageArea = UiKit.CreateGroup(rt, "PageArea", card.Transform, UiKit.Span(0.04f, 0.125f, 0.96f, 0.845f));
        UiKit.CreateButton(context, "diary_csv", card.Transform, UiKit.Span(0.04f, 0.035f, 0.34f, 0.11f), "DIARY_EXPORT_CSV", null, panel.OnButtonClick, 17).Shortcut = Key.C;
        UiKit.CreateButton(context, "diary_png", card.Transform, UiKit.Span(0.36f, 0.035f, 0.64f, 0.11f), "DIARY_EXPORT_PNG", null, panel.OnButtonClick, 17).Shortcut = Key.G;
        UiKit.CreateButton(context, "diary_close", card.Transform, UiKit.Span(0.66f, 0.035f, 0.96f, 0.11f), "BUTTON_CLOSE", null, panel.OnButtonClick, 18).Shortcut = Key.Escape;
        return root;
    });

    /// <summary>
    /// The read is queued behind writes already posted, so the book includes them. When no diary is
    /// kept, the task comes back already finished with an empty book, and Update draws it without a
    /// wait.
    /// </summary>
    protected override void Start()
    {
        Page = DiaryPage.Growth;
        _loading = context.Diary.Load();
        if (_title is not null) _title.Text = Strings.Get("DIARY_TITLE", Settings.GetString("playerName", ""));
        ShowMessage("DIARY_LOADING");
    }

    /// <summary>
    /// Polls the two tasks instead of waiting on them, so a slow read or export does not hold up a
    /// frame, and the scene objects are changed from within Update. The two are independent and may
    /// both finish in one frame.
    /// </summary>
    protected override void Update()
    {
        if (_loading is { IsCompleted: true } done)
        {
            _loading = null;
            if (done.IsCompletedSuccessfully)
            {
                Book = done.Result;
            }
            else
            {
                Log.Warning("diary: the diary could not be read: " + done.Exception?.GetBaseException().Message);
                // An empty book rather than null: null would mean still loading, leaving the
                // loading line up and Show and Turn without effect. With the empty book the pages
                // draw their empty messages.
                Book = DiaryBook.Empty;
            }
            Draw();
        }
        if (_exporting is { IsCompleted: true } export)
        {
            _exporting = null;
            // The task ends with a null path when no diary is kept; that case is reported in the
            // same way as a failed write, with a warning and the error dialog.
            if (export.IsCompletedSuccessfully && export.Result is { } path)
            {
                Services.ShareSheet?.Share(Strings.Get("DIARY_TITLE", Settings.GetString("playerName", "")), "", path);
            }
            else
            {
                Log.Warning("diary: the CSV could not be written: " + export.Exception?.GetBaseException().Message);
                context.Dialog.ShowTitleDialog(Strings.Get("DIALOG_ERROR"));
            }
        }
    }

    /// <summary>
    /// Closing destroys the panel without going through Clear, so the texture list is emptied here
    /// as well.
    /// </summary>
    protected override void OnDestroy()
    {
        _textures.Clear();
    }

    /// <summary>
    /// The one handler for the card's fixed buttons and for those the pages create, told apart by
    /// name. A name must therefore match the one given at the CreateButton call; a name matching
    /// nothing is ignored.
    /// </summary>
    public void OnButtonClick(string name)
    {
        switch (name)
        {
            case "diary_close":
                Destroy(SceneObject);
                return;
            case "diary_growth":
                Show(DiaryPage.Growth);
                return;
            case "diary_care":
                Show(DiaryPage.Care);
                return;
            case "diary_album":
                Show(DiaryPage.Album);
                return;
            case "diary_milestones":
                Show(DiaryPage.Milestones);
                return;
            case "diary_past":
                Show(DiaryPage.Past);
                return;
            case "diary_prev":
                Turn(-1);
                return;
            case "diary_next":
                Turn(1);
                return;
            case "diary_csv":
                // The right side runs only when no export is pending, so a second press cannot
                // start another write to the same path.
                _exporting ??= context.Diary.ExportCsv(Path.Combine(Runtime.Device.PersistentDataPath, CsvFileName));
                return;
            case "diary_png":
                ExportGrowthPicture();
                return;
        }
        // The picture's id travels in the button's name: "diary_delete_42" gives 42.
        // NumberStyles.None accepts digits alone, so a sign, a space or an empty rest fails to
        // parse and nothing is deleted.
        if (name.StartsWith("diary_delete_", StringComparison.Ordinal)
            && long.TryParse(name.AsSpan("diary_delete_".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            ConfirmDelete(id);
        }
    }

    /// <summary>Shows <paramref name="page"/> (at once when the book is read, else once it is).</summary>
    public void Show(DiaryPage page)
    {
        // Stored even while the book is loading, because the Draw that follows the read goes by
        // this value. The month and page offsets are left as they are, so coming back to a page
        // shows the same place.
        Page = page;
        if (Book is not null) Draw();
    }

    /// <summary>
    /// Moves the open page by one step, -1 towards earlier months or lower page numbers, and stops
    /// at the ends. Growth and milestones have no pager, so they return without a redraw.
    /// </summary>
    private void Turn(int step)
    {
        if (Book is not { } book) return;
        switch (Page)
        {
            case DiaryPage.Care:
                // With days from November to the following February, MonthsBack is 3 and the
                // offset stays within -3 to 0.
                _monthOffset = Math.Clamp(_monthOffset + step, -DiaryPages.MonthsBack(book), 0);
                break;
            case DiaryPage.Album:
                _albumPage = Math.Clamp(_albumPage + step, 0, Pages(book.Album.Count, AlbumPerPage) - 1);
                break;
            case DiaryPage.Past:
                _pastPage = Math.Clamp(_pastPage + step, 0, Pages(book.PastLives.Count, PastPerPage) - 1);
                break;
            default:
                return;
        }
        Draw();
    }

    /// <summary>
    /// Rounds up: with 4 per page, 4 items make 1 page and 5 make 2. No items still count as one
    /// page, since Math.Clamp in Turn throws when its upper bound, this count less one, falls below
    /// 0.
    /// </summary>
    private static int Pages(int count, int perPage) => Math.Max(1, (count + perPage - 1) / perPage);

    private void ConfirmDelete(long id)
    {
        context.Dialog.SetNormalLabel();
        context.Dialog.Service.ShowSelectDialog(null, Strings.Get("DIARY_ALBUM_DELETE_ASK"), yes =>
        {
            // The answer comes after the dialog has been open for a while, and the panel may have
            // been closed meanwhile.
            if (!yes || SceneObject.IsDestroying || SceneObject.IsDestroyed) return;
            // Must be posted before the Load below: the queue runs in order, so the new book no
            // longer holds the picture. The old page stays on the screen until Update draws that
            // book.
            context.Diary.DeletePicture(id);
            // Read again after the delete, so the page shows what the file holds.
            Book = null;
            _loading = context.Diary.Load();
        });
    }

    /// <summary>Shares a picture of the growth page as it is drawn on the screen.</summary>
    private void ExportGrowthPicture()
    {
        // The page has to be drawn before its picture is taken, and without a book there is
        // nothing to draw.
        if (Book is null) return;
        if (Page != DiaryPage.Growth) Show(DiaryPage.Growth);
        StartSequence(CaptureGrowth());
    }

    private IEnumerator<Wait?> CaptureGrowth()
    {
        // The page drawn above reaches the screen at the end of this frame.
        yield return Wait.NextFrame;
        if (pageArea?.GetComponent<RectLayout>() is not { } area) yield break;
        // The rectangle of the whole page area, so the picture includes the text and legend under
        // the curve but not the card's title or buttons.
        var rect = area.ScreenRect;
        context.ScreenShot.TakeRect(rect, path =>
        {
            // The callback may get no path, or one whose file is missing; both end in the error
            // dialog rather than the share sheet.
            if (path is null || !File.Exists(path))
            {
                context.Dialog.ShowTitleDialog(Strings.Get("ERROR_PICTURE"));
                return;
            }
            Services.ShareSheet?.Share(Strings.Get("DIARY_TITLE", Settings.GetString("playerName", "")), "", path);
        });
    }

    // ---- drawing ---------------------------------------------------------------------------

    private Transform Area => pageArea?.Transform ?? throw new InvalidOperationException("the diary has no page area");

    private void Clear()
    {
        if (pageArea is null) return;
        // Goes over a copy, so that destroying a child cannot disturb the list being walked.
        foreach (var child in pageArea.Transform.Children.ToArray()) Destroy(child.SceneObject);
        _textures.Clear();
        // A page that then shows only a message leaves this null, and Draw logs it without a box.
        Box = null;
    }

    /// <summary>
    /// Replaces whatever the area holds. It takes a string key, unlike Text, which takes finished
    /// text.
    /// </summary>
    private void ShowMessage(string key)
    {
        Clear();
        UiKit.CreateLabel(context, "Message", Area, UiKit.Span(0.05f, 0.4f, 0.95f, 0.6f), key, 24);
    }

    /// <summary>
    /// Rebuilds the page from nothing on each call, so no drawing method has to update old objects.
    /// The order matters: Clear resets Box, the page method sets Box and _detail, and the log line
    /// reads both.
    /// </summary>
    private void Draw()
    {
        if (Book is not { } book) return;
        Clear();
        _detail = FormattableString.Invariant($"{book.Days.Count} days");
        for (var i = 0; i < s_pageButtons.Length; i++)
        {
            if (Runtime.Ui.FindButton(s_pageButtons[i]) is { } b) b.SceneObject.GetComponent<UiImage>()!.Color = i == (int)Page ? UiKit.Accent.WithAlpha(0.55f) : Color.White;
        }
        switch (Page)
        {
            case DiaryPage.Growth:
                DrawGrowth(book);
                break;
            case DiaryPage.Care:
                DrawCare(book);
                break;
            case DiaryPage.Album:
                DrawAlbum(book);
                break;
            case DiaryPage.Milestones:
                DrawMilestones(book);
                break;
            case DiaryPage.Past:
                DrawPast(book);
                break;
        }
        // Pages that show only their empty message count too; the loading line does not, as it is
        // not drawn from here.
        PagesDrawn++;
        if (Box?.GetComponent<RectLayout>() is { } box)
        {
            // In screen pixels from the top-left corner, as a picture of the screen has them.
            var r = box.ScreenRect;
            Log.Info(FormattableString.Invariant($"diary: {Page.ToString().ToLowerInvariant()} page drawn, box {r.X:0} {r.Y:0} {r.Width:0} {r.Height:0}, {_detail}"));
        }
        else
        {
            Log.Info($"diary: {Page.ToString().ToLowerInvariant()} page drawn");
        }
    }

    /// <summary>
    /// Also records the box in Box, which Draw reads for the log, so a page calls this once for its
    /// main drawing.
    /// </summary>
    private SceneObject MakeBox(string name, Action<RectLayout> layout)
    {
        var box = UiKit.CreateGroup(Runtime, name, Area, layout);
        box.AddComponent(new UiImage { Color = Color.White, Roundness = 0.04f, RaycastTarget = false });
        Box = box;
        return box;
    }

    /// <summary>
    /// Year, month and day are passed as separate plain numbers, and the DIARY_DATE string decides
    /// how they are arranged.
    /// </summary>
    private string Date(DateOnly d) => Strings.Get("DIARY_DATE", d.Year.ToString(CultureInfo.InvariantCulture), d.Month.ToString(CultureInfo.InvariantCulture), d.Day.ToString(CultureInfo.InvariantCulture));

    private Label Text(string name, Transform parent, Action<RectLayout> layout, string text, float size, TextAnchor align = TextAnchor.MiddleLeft, Color? color = null)
    {
        // Created with an empty key and filled afterwards, because the text is already looked up
        // and formatted.
        var label = UiKit.CreateLabel(context, name, parent, layout, "", size, align, color);
        label.Text = text;
        return label;
    }

    private void Swatch(Transform parent, string name, Action<RectLayout> layout, (byte R, byte G, byte B) c)
    {
        var obj = UiKit.CreateGroup(Runtime, name, parent, layout);
        obj.AddComponent(new UiImage { Color = Color.FromBytes(c.R, c.G, c.B), Roundness = 0.3f, RaycastTarget = false });
    }

    private void DrawGrowth(DiaryBook book)
    {
        // Both are needed: the open life gives the days lived, and the first and last rows are
        // read below, which would throw on an empty list.
        if (book.Current is not { } life || book.Days.Count == 0)
        {
            ShowMessage("DIARY_EMPTY");
            return;
        }
        var box = MakeBox("GrowthBox", UiKit.Span(0, 0.3f, 1, 1));
        var texture = Texture.FromPixels(ChartWidth, ChartHeight, GrowthChart.Render(book, ChartWidth, ChartHeight));
        _textures.Add(texture);
        var curve = UiKit.CreateGroup(Runtime, "GrowthCurve", box.Transform, UiKit.Span(0.02f, 0.03f, 0.98f, 0.97f));
        curve.AddComponent(new UiImage { Texture = texture, RaycastTarget = false });
        var last = book.Days[^1];
        var day = life.DaysLived.ToString(CultureInfo.InvariantCulture);
        // The stored size times 5 is shown in centimetres: a size of 1, as at birth, reads
        // "5.00cm" and 2.5 reads "12.50cm".
        var size = (last.Size * 5).ToString("N2", CultureInfo.InvariantCulture) + "cm";
        Text("GrowthNow", Area, UiKit.Span(0.02f, 0.2f, 0.98f, 0.28f), Strings.Get("DIARY_GROWTH_NOW", day, size), 22);
        Text("GrowthSince", Area, UiKit.Span(0.02f, 0.12f, 0.98f, 0.2f), Strings.Get("DIARY_GROWTH_SINCE", Date(DateOnly.FromDayNumber(book.Days[0].Day))), 18);
        // The legend takes its colours from GrowthChart, so changing a mark there changes the
        // legend with it.
        Swatch(Area, "PoolSwatch", UiKit.Span(0.02f, 0.035f, 0.06f, 0.085f), GrowthChart.PoolMark);
        Text("PoolLegend", Area, UiKit.Span(0.075f, 0.02f, 0.5f, 0.1f), Strings.Get("DIARY_MARK_POOL"), 16);
        Swatch(Area, "ForgivenSwatch", UiKit.Span(0.52f, 0.035f, 0.56f, 0.085f), GrowthChart.ForgivenMark);
        Text("ForgivenLegend", Area, UiKit.Span(0.575f, 0.02f, 0.98f, 0.1f), Strings.Get("DIARY_MARK_FORGIVEN"), 16);
    }

    /// <summary>The colours of the care calendar's marks.</summary>
    public static readonly (byte R, byte G, byte B) FedMark = (240, 150, 40);
    public static readonly (byte R, byte G, byte B) WaterMark = (60, 150, 225);
    public static readonly (byte R, byte G, byte B) HungryMark = (220, 50, 70);
    public static readonly (byte R, byte G, byte B) LowMark = (130, 110, 50);
    /// <summary>
    /// The background of a day that has a row in the book, not a mark; days without one get a light
    /// grey.
    /// </summary>
    public static readonly (byte R, byte G, byte B) KnownDay = (238, 246, 244);

    private void DrawCare(DiaryBook book)
    {
        if (book.Current is null)
        {
            ShowMessage("DIARY_EMPTY");
            return;
        }
        // A book with a life but no days falls back to the current month, so the calendar still
        // has a month to draw.
        var (year, month) = DiaryPages.MonthOf(book, StoredTime.LocalNow(Runtime.Clock), _monthOffset);
        _detail = FormattableString.Invariant($"{year:0000}-{month:00}");
        // The arrows use the same limits as Turn, so an arrow is enabled exactly when a step would
        // change the month.
        Pager(Strings.Get("DIARY_MONTH", year.ToString(CultureInfo.InvariantCulture), month.ToString(CultureInfo.InvariantCulture)), 0.92f, _monthOffset > -DiaryPages.MonthsBack(book), _monthOffset < 0);
        // One string holds the weekday names with spaces between them, and it has to start with
        // Sunday to agree with the column numbers below. Names past the seventh are ignored, and
        // missing ones leave their columns without a heading.
        var heads = Strings.Get("DIARY_WEEKDAYS").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < 7 && i < heads.Length; i++)
        {
            Text("Weekday" + i.ToString(CultureInfo.InvariantCulture), Area, UiKit.Span(i / 7f, 0.85f, (i + 1) / 7f, 0.91f), heads[i], 16, TextAnchor.MiddleCenter);
        }
        var box = MakeBox("CalendarBox", UiKit.Span(0, 0.17f, 1, 0.85f));
        var days = DiaryPages.Month(book, year, month);
        // The empty cells before day 1, as DayOfWeek counts from Sunday as 0. A month starting on
        // a Wednesday has 3, so day 1 lands in column 3 of row 0 and day 31, cell 33, in column 5
        // of row 4.
        var lead = (int)days[0].Date.DayOfWeek;
        // Enough for the longest case, 31 days starting on a Saturday, whose last cell is 36 in
        // row 5. Fixed, so the cells keep their size from month to month.
        const int rows = 6;
        for (var i = 0; i < days.Count; i++)
        {
            var cell = lead + i;
            var col = cell % 7;
            var row = cell / 7;
            var d = days[i];
            var x0 = col / 7f + 0.004f;
            var x1 = (col + 1) / 7f - 0.004f;
            // Heights count from the bottom up, so row 0 takes the top sixth, about 0.839 to 0.994
            // with its margins.
            var y1 = 1 - row / (float)rows - 0.006f;
            var y0 = 1 - (row + 1) / (float)rows + 0.006f;
            var obj = UiKit.CreateGroup(Runtime, "Day" + d.Date.Day.ToString(CultureInfo.InvariantCulture), box.Transform, UiKit.Span(x0, y0, x1, y1));
            obj.AddComponent(new UiImage { Color = d.Known ? Color.FromBytes(KnownDay.R, KnownDay.G, KnownDay.B) : new Color(0.96f, 0.96f, 0.96f), Roundness = 0.15f, RaycastTarget = false });
            Text("Number", obj.Transform, UiKit.Span(0.08f, 0.55f, 0.92f, 0.98f), d.Date.Day.ToString(CultureInfo.InvariantCulture), 15, TextAnchor.MiddleLeft, d.Known ? UiKit.Ink : new Color(0.6f, 0.63f, 0.66f));
            if (d.Fed) Swatch(obj.Transform, "Fed", UiKit.Span(0.08f, 0.28f, 0.44f, 0.48f), FedMark);
            if (d.Watered) Swatch(obj.Transform, "Watered", UiKit.Span(0.56f, 0.28f, 0.92f, 0.48f), WaterMark);
            // Set when the day's lowest fullness was under DiaryPages.LowThreshold: 29 shows the
            // mark, 30 does not. The low-water mark follows the same rule.
            if (d.Hungry) Swatch(obj.Transform, "Hungry", UiKit.Span(0.08f, 0.05f, 0.44f, 0.22f), HungryMark);
            if (d.WaterLow) Swatch(obj.Transform, "Low", UiKit.Span(0.56f, 0.05f, 0.92f, 0.22f), LowMark);
        }
        (string Key, (byte, byte, byte) Color)[] legend = [("DIARY_CARE_FED", FedMark), ("DIARY_CARE_WATER", WaterMark), ("DIARY_CARE_HUNGRY", HungryMark), ("DIARY_CARE_LOW", LowMark)];
        for (var i = 0; i < legend.Length; i++)
        {
            // Two columns by two rows, in the same arrangement as the marks inside a day: fed and
            // water above, hungry and low water below.
            var x = (i % 2) * 0.5f;
            var y = i < 2 ? 0.085f : 0.0f;
            Swatch(Area, "Legend" + i.ToString(CultureInfo.InvariantCulture), UiKit.Span(x + 0.02f, y + 0.02f, x + 0.07f, y + 0.065f), legend[i].Color);
            Text("LegendText" + i.ToString(CultureInfo.InvariantCulture), Area, UiKit.Span(x + 0.085f, y, x + 0.5f, y + 0.085f), Strings.Get(legend[i].Key), 16);
        }
    }

    /// <summary>
    /// Draws the strip from y0 to the top of the area. It is made anew with each page, so the
    /// arrows' state always belongs to the page just drawn; an arrow at its end stays visible but
    /// greyed and disabled.
    /// </summary>
    private void Pager(string caption, float y0, bool canBack, bool canForward)
    {
        var back = UiKit.CreateButton(context, "diary_prev", Area, UiKit.Span(0, y0, 0.16f, 1), "", null, OnButtonClick);
        back.Shortcut = Key.Left;
        back.Interactable = canBack;
        Text("Caption", back.Transform, UiKit.Span(0, 0, 1, 1), "<", 22, TextAnchor.MiddleCenter, canBack ? UiKit.Ink : new Color(0.75f, 0.77f, 0.8f));
        Text("PagerCaption", Area, UiKit.Span(0.18f, y0, 0.82f, 1), caption, 22, TextAnchor.MiddleCenter);
        var next = UiKit.CreateButton(context, "diary_next", Area, UiKit.Span(0.84f, y0, 1, 1), "", null, OnButtonClick);
        next.Shortcut = Key.Right;
        next.Interactable = canForward;
        Text("Caption", next.Transform, UiKit.Span(0, 0, 1, 1), ">", 22, TextAnchor.MiddleCenter, canForward ? UiKit.Ink : new Color(0.75f, 0.77f, 0.8f));
    }

    private void DrawAlbum(DiaryBook book)
    {
        if (book.Album.Count == 0)
        {
            ShowMessage("DIARY_ALBUM_EMPTY");
            return;
        }
        var pages = Pages(book.Album.Count, AlbumPerPage);
        // A delete can remove the last page: with 5 pictures and the second page open, deleting
        // one leaves a single page, and the index goes from 1 to 0.
        _albumPage = Math.Clamp(_albumPage, 0, pages - 1);
        _detail = FormattableString.Invariant($"page {_albumPage + 1} of {pages}");
        var pageText = Strings.Get("DIARY_PAGE", (_albumPage + 1).ToString(CultureInfo.InvariantCulture), pages.ToString(CultureInfo.InvariantCulture));
        Pager(pageText, 0.92f, _albumPage > 0, _albumPage < pages - 1);
        var box = MakeBox("AlbumBox", UiKit.Span(0, 0, 1, 0.91f));
        for (var i = 0; i < AlbumPerPage; i++)
        {
            var index = _albumPage * AlbumPerPage + i;
            if (index >= book.Album.Count) break;
            var picture = book.Album[index];
            var col = i % 2;
            var row = i / 2;
            // A grid of two by two filled from the top left: i = 2 is column 0 of row 1, spanning
            // 0.02 to 0.48 across and 0.01 to 0.49 up.
            var cell = UiKit.CreateGroup(Runtime, "Picture" + i.ToString(CultureInfo.InvariantCulture), box.Transform,
                UiKit.Span(col * 0.5f + 0.02f, 0.5f - row * 0.5f + 0.01f, col * 0.5f + 0.48f, 1 - row * 0.5f - 0.01f));
            var image = UiKit.CreateGroup(Runtime, "Image", cell.Transform, UiKit.Span(0.02f, 0.26f, 0.98f, 0.99f));
            // A picture that cannot be loaded still keeps its date and delete button, so its entry
            // can be removed.
            if (Texture.FromFile(picture.Path) is { } texture)
            {
                _textures.Add(texture);
                image.AddComponent(new UiImage { Texture = texture, PreserveAspect = true, RaycastTarget = false });
            }
            Text("Date", cell.Transform, UiKit.Span(0, 0.14f, 1, 0.25f), Date(DateOnly.FromDateTime(picture.At)), 15, TextAnchor.MiddleCenter);
            // Carries the picture's id, not its place on the page; the prefix has to match the one
            // OnButtonClick parses.
            UiKit.CreateButton(context, "diary_delete_" + picture.Id.ToString(CultureInfo.InvariantCulture), cell.Transform, UiKit.Span(0.2f, 0.0f, 0.8f, 0.13f), "DIARY_ALBUM_DELETE", null, OnButtonClick, 14);
        }
    }

    private void DrawMilestones(DiaryBook book)
    {
        if (book.Current is null)
        {
            ShowMessage("DIARY_EMPTY");
            return;
        }
        var box = MakeBox("MilestoneBox", UiKit.Span(0, 0.1f, 1, 1));
        var rows = DiaryPages.Milestones(book);
        var run = DiaryPages.LongestFedRun(book);
        // One more than the milestones, for the longest run of fed days, which goes last. The box
        // is divided evenly, so a new milestone makes each row lower without further changes.
        var count = rows.Count + 1;
        for (var i = 0; i < count; i++)
        {
            var y1 = 1 - i / (float)count;
            var y0 = 1 - (i + 1) / (float)count;
            string name, value;
            bool reached;
            if (i < rows.Count)
            {
                var m = rows[i];
                // Day milestones carry their day count as the argument; the pool move has 0 and
                // its text takes none.
                name = m.Argument > 0 ? Strings.Get(m.Key, m.Argument.ToString(CultureInfo.InvariantCulture)) : Strings.Get(m.Key);
                reached = m.Reached is not null;
                value = m.Reached is { } d ? Date(d) : Strings.Get("DIARY_NOT_YET");
            }
            else
            {
                name = Strings.Get("DIARY_MILESTONE_RUN");
                reached = run > 0;
                // Only a run of exactly 1 uses the singular text; 0 takes the plural one and is
                // drawn as not reached.
                value = Strings.Get(run == 1 ? "DIARY_MILESTONE_RUN_ONE_DAY" : "DIARY_MILESTONE_RUN_DAYS", run.ToString(CultureInfo.InvariantCulture));
            }
            var line = UiKit.CreateGroup(Runtime, "Milestone" + i.ToString(CultureInfo.InvariantCulture), box.Transform, UiKit.Span(0.03f, y0 + 0.01f, 0.97f, y1 - 0.01f));
            line.AddComponent(new UiImage { Color = reached ? UiKit.Accent.WithAlpha(0.18f) : new Color(0.95f, 0.95f, 0.95f), Roundness = 0.25f, RaycastTarget = false });
            Text("Name", line.Transform, UiKit.Span(0.04f, 0, 0.58f, 1), name, 19);
            Text("Value", line.Transform, UiKit.Span(0.58f, 0, 0.96f, 1), value, 18, TextAnchor.MiddleRight, reached ? UiKit.Ink : new Color(0.55f, 0.58f, 0.62f));
        }
    }

    /// <summary>
    /// Needs no open life, unlike the care and milestone pages, so past pets can be seen before a
    /// new one exists.
    /// </summary>
    private void DrawPast(DiaryBook book)
    {
        if (book.PastLives.Count == 0)
        {
            ShowMessage("DIARY_PAST_EMPTY");
            return;
        }
        var pages = Pages(book.PastLives.Count, PastPerPage);
        _pastPage = Math.Clamp(_pastPage, 0, pages - 1);
        _detail = FormattableString.Invariant($"page {_pastPage + 1} of {pages}");
        Pager(Strings.Get("DIARY_PAGE", (_pastPage + 1).ToString(CultureInfo.InvariantCulture), pages.ToString(CultureInfo.InvariantCulture)), 0.92f, _pastPage > 0, _pastPage < pages - 1);
        var box = MakeBox("PastBox", UiKit.Span(0, 0, 1, 0.91f));
        // A past life stores its last picture as a name inside this folder, whereas the album's
        // pictures are opened by their Path as it is.
        var album = Path.Combine(Runtime.Device.PersistentDataPath, SqliteHistoryStore.AlbumFolderName);
        for (var i = 0; i < PastPerPage; i++)
        {
            var index = _pastPage * PastPerPage + i;
            if (index >= book.PastLives.Count) break;
            var life = book.PastLives[index];
            var y1 = 1 - i / (float)PastPerPage;
            var y0 = 1 - (i + 1) / (float)PastPerPage;
            var line = UiKit.CreateGroup(Runtime, "Life" + i.ToString(CultureInfo.InvariantCulture), box.Transform, UiKit.Span(0.02f, y0 + 0.01f, 0.98f, y1 - 0.01f));
            line.AddComponent(new UiImage { Color = new Color(0.96f, 0.97f, 0.97f), Roundness = 0.12f, RaycastTarget = false });
            var picture = UiKit.CreateGroup(Runtime, "LastPicture", line.Transform, UiKit.Span(0.02f, 0.05f, 0.22f, 0.95f));
            if (life.LastPicture is { } file && Texture.FromFile(Path.Combine(album, file)) is { } texture)
            {
                _textures.Add(texture);
                picture.AddComponent(new UiImage { Texture = texture, PreserveAspect = true, RaycastTarget = false });
            }
            // A life without a stored birth starts at the moment it was first known, and one
            // without an end runs to when it was last seen.
            var from = Date(DateOnly.FromDateTime(life.Born ?? life.KnownFrom));
            var to = Date(DateOnly.FromDateTime(life.Ended ?? life.LastSeen));
            Text("Name", line.Transform, UiKit.Span(0.26f, 0.52f, 0.98f, 0.95f), life.Name, 22);
            Text("Dates", line.Transform, UiKit.Span(0.26f, 0.08f, 0.98f, 0.5f), Strings.Get(life.DaysLived == 1 ? "DIARY_PAST_LINE_ONE_DAY" : "DIARY_PAST_LINE", from, to, life.DaysLived.ToString(CultureInfo.InvariantCulture)), 16);
        }
    }
}

/// <summary>The diary's pages, in the order of their buttons.</summary>
public enum DiaryPage
{
    /// <summary>
    /// The values from 0 up are indexes into the panel's page buttons, so a page added or moved
    /// here needs the same change there and in the captions. The names, in lower case, also appear
    /// in the log.
    /// </summary>
    Growth,
    Care,
    Album,
    Milestones,
    Past,
}
