using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The main scene "default": the pool and the pet, the care objects, the status texts and the
/// buttons, the menu panel, and the objects that wire them together. Every object is created
/// here with the values a scene file would hold and with the game's context and its neighbours
/// handed in. The managers are made first, so that each can be given the others, and are
/// attached to their objects in the order that sets the frame's update order: the state
/// machine last, after the objects whose displays it refreshes.
/// </summary>
public sealed class MainScene(GameContext context) : ISceneBuilder
{
    public const string SceneName = "default";

    /// <summary>The banner's strip at the bottom of the screen, kept free of buttons (canvas units).</summary>
    private const float BannerHeight = 84;

    /// <summary>The menu panel's canvas: above the interface, below the banner and the overlays.</summary>
    private const int MenuSortOrder = 100;

    /// <summary>The pet window's strip at the top of the screen (canvas units).</summary>
    public const float PetStripHeight = 60;

    public string Name => SceneName;

    public void Build(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var game = context;
        var adLoadCanvas = AdLoadCanvas.CreateTemplate(game);

        // Made first so that every object can be given its neighbours; attached below.
        var app = new AppManager(game) { adLoadCanvasTemplate = adLoadCanvas };
        var times = new TimeManager();
        var config = new ConfigManager(game);
        var bgm = new BgmManager(game);
        var fade = new CameraFade();
        var transfer = new DataTransferManager(game) { codeInputPanelTemplate = DataTransferCodeInputPanel.CreateTemplate(game), timeManager = times };
        var grow = new GrowManager(game) { appManager = app, timeManager = times, cameraFade = fade };
        var water = new WaterManager(game) { appManager = app, cameraFade = fade, bgmManager = bgm };
        var food = new FoodManager { appManager = app };
        var buttonManager = new ButtonManager(game)
        {
            adLoadCanvasTemplate = adLoadCanvas,
            appManager = app,
            foodManager = food,
            growManager = grow,
            bgmManager = bgm,
            configManager = config,
            dataTransferManager = transfer,
        };

        // First of all: its first frame reads the stored values before anything rounds them.
        var diary = rt.CreateObject("DiaryKeeper").AddComponent(new DiaryKeeper(game));
        BuildWorld(rt, water);

        rt.CreateObject("TimeManager").AddComponent(times);
        var configObj = rt.CreateObject("ConfigManager");
        configObj.AddComponent(config);
        configObj.AddComponent(bgm);
        rt.CreateObject("CameraFade").AddComponent(fade);
        rt.CreateObject("GoogleAnalytics").AddComponent(new GoogleAnalytics(game));
        rt.CreateObject("DataTransferManager").AddComponent(transfer);

        var pet = PetLook.CreatePetObject(game);
        var player = pet.GetComponent<Player>()!;
        MoodBubble.Create(rt, pet, diary);
        player.foodManager = food;
        player.appManager = app;
        player.bgmManager = bgm;
        food.player = player;
        grow.player = pet;
        transfer.player = player;
        buttonManager.nameInputPanelTemplate = NameInputPanel.CreateTemplate(game, player);
        buttonManager.diaryPanelTemplate = DiaryPanel.CreateTemplate(game);

        var canvas = UiKit.CreateCanvas(rt, "Canvas", 0);
        var ui = canvas.Transform;
        var texts = BuildStatusTexts(game, ui, out var dayText, out var sizeText, out var waterText, out var foodText, out var nameText);
        player.nameText = nameText;

        var press = buttonManager.OnButtonInput;
        var buttons = BuildButtons(game, ui, press, out var poolButton);
        var watchEnd = UiKit.CreateButton(game, "watch_end", ui, UiKit.At(1, 0, -70, BannerHeight + 60, 110, 110), "BUTTON_WATCH_END", "icon_watch", press, 18);
        watchEnd.Shortcut = Key.Escape;
        watchEnd.SceneObject.SetActive(false);
        var nativeAd = BuildMenu(game, ui, buttonManager, config, press);
        rt.CreateObject("ButtonManager").AddComponent(buttonManager);
        var petView = BuildPetWindowView(game, ui, buttonManager, press, dayText, waterText, foodText);
        petView.appManager = app;
        petView.uiCanvas = canvas;
        petView.texts = texts;
        petView.buttons = buttons;
        petView.watchEndButton = watchEnd.SceneObject;

        grow.dayText = dayText;
        grow.sizeText = sizeText;
        grow.poolChangeButton = poolButton;
        rt.CreateObject("GrowManager").AddComponent(grow);
        water.waterText = waterText;
        water.sitTemplate = WaterManager.CreateSitTemplate(rt);
        rt.CreateObject("WaterManager").AddComponent(water);
        food.foodText = foodText;
        food.foodTemplate = FoodManager.CreateFoodTemplate(rt, food);
        rt.CreateObject("FoodManager").AddComponent(food);

        var ads = AdManager.Create(game, [nativeAd]);
        app.player = pet;
        app.uiCanvas = canvas;
        app.buttons = buttons;
        app.texts = texts;
        app.watchEndButton = watchEnd.SceneObject;
        app.growManager = grow;
        app.waterManager = water;
        app.foodManager = food;
        app.playerClass = player;
        app.adManager = ads;
        app.bgmManager = bgm;
        rt.CreateObject("AppManager").AddComponent(app);
    }

    private static void BuildWorld(Runtime rt, WaterManager water)
    {
        var cameraObj = rt.CreateObject("Main Camera");
        cameraObj.Tag = "MainCamera";
        cameraObj.Transform.Position = new Vector3(0, 0, -10);
        cameraObj.AddComponent(new Camera { OrthographicSize = 5, BackgroundColor = Color.FromBytes(0x2A, 0x6F, 0x8C) });
        cameraObj.AddComponent(new AspectCamera { aspect = new Vector2(9, 16), backgroundColor = (0x10, 0x1C, 0x24, 0xFF) });

        var pool = rt.CreateObject("Pool");
        pool.AddComponent(new SpriteRenderer { Sprite = rt.Resources.LoadSprite("Sprites/Pool/pool", 96), SortingLayerName = "Background" });
        var caustics = rt.CreateObject("Caustics");
        caustics.Transform.LocalScale = new Vector3(2.2f, 3.9f, 1);
        caustics.AddComponent(new SpriteRenderer
        {
            Sprite = rt.Resources.LoadSprite("Sprites/Pool/caustics", 200),
            SortingLayerName = "Background",
            SortingOrder = 1,
            Color = new Color(1, 1, 1, 0.22f),
        });
        caustics.AddComponent<CausticsDrift>();
        var murk = rt.CreateObject("WaterTint");
        // Over the water only, from the deck at the top to below the buttons.
        murk.Transform.Position = new Vector3(0, -0.2f, 0);
        murk.AddComponent(new ShapeRenderer { Size = new Vector2(5.7f, 7.7f), SortingLayerName = "Background", SortingOrder = 2, Color = Color.Clear });
        murk.AddComponent(new WaterTint { waterManager = water });
    }

    private static SceneObject BuildStatusTexts(GameContext game, Transform ui, out Label day, out Label size, out Label water, out Label food, out Label name)
    {
        var rt = game.Runtime;
        var texts = UiKit.CreateGroup(rt, "Texts", ui);
        var bar = UiKit.CreatePanel(rt, "StatusBar", texts.Transform, r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(516, 118), new Vector2(0.5f, 1)));
        bar.GetComponent<UiImage>()!.Color = UiKit.Paper.WithAlpha(0.88f);
        var b = bar.Transform;
        day = UiKit.CreateLabel(game, "DayText", b, UiKit.Span(0.05f, 0.52f, 0.5f, 0.92f), "", 30, TextAnchor.MiddleLeft);
        size = UiKit.CreateLabel(game, "SizeText", b, UiKit.Span(0.42f, 0.52f, 0.95f, 0.92f), "", 24, TextAnchor.MiddleRight);
        Icon(rt, b, "icon_water", UiKit.Span(0.05f, 0.1f, 0.13f, 0.48f));
        UiKit.CreateLabel(game, "WaterCaption", b, UiKit.Span(0.14f, 0.1f, 0.3f, 0.48f), "UI_WATER", 20, TextAnchor.MiddleLeft);
        water = UiKit.CreateLabel(game, "WaterText", b, UiKit.Span(0.3f, 0.1f, 0.48f, 0.48f), "", 24, TextAnchor.MiddleLeft);
        Icon(rt, b, "icon_feed", UiKit.Span(0.52f, 0.1f, 0.6f, 0.48f));
        UiKit.CreateLabel(game, "FoodCaption", b, UiKit.Span(0.61f, 0.1f, 0.8f, 0.48f), "UI_FOOD", 20, TextAnchor.MiddleLeft);
        food = UiKit.CreateLabel(game, "FoodText", b, UiKit.Span(0.8f, 0.1f, 0.95f, 0.48f), "", 24, TextAnchor.MiddleRight);
        name = UiKit.CreateLabel(game, "NameText", texts.Transform, r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(360, 44), new Vector2(0.5f, 1)), "", 30, TextAnchor.MiddleCenter, Color.White);
        name.Outline = true;
        return texts;
    }

    /// <summary>
    /// The pet window's strip (day, water, fullness) and its keys: K switches the window from
    /// anywhere in normal play, and in the strip F and W stand in for the hidden button row.
    /// </summary>
    private static PetWindowView BuildPetWindowView(GameContext game, Transform ui, ButtonManager manager, Action<string> press, Label dayText, Label waterText, Label foodText)
    {
        var rt = game.Runtime;
        var keys = UiKit.CreateGroup(rt, "PetWindowKeys", ui);
        KeyOnly(rt, keys.Transform, "pet_window", Key.K, press);
        var strip = UiKit.CreatePanel(rt, "PetStrip", ui, r => r.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(540, PetStripHeight), new Vector2(0.5f, 1)));
        strip.GetComponent<UiImage>()!.Color = UiKit.Paper.WithAlpha(0.9f);
        var s = strip.Transform;
        var day = UiKit.CreateLabel(game, "PetDayText", s, UiKit.Span(0.03f, 0.05f, 0.3f, 0.95f), "", 26, TextAnchor.MiddleLeft);
        Icon(rt, s, "icon_water", UiKit.Span(0.31f, 0.15f, 0.37f, 0.85f));
        var water = UiKit.CreateLabel(game, "PetWaterText", s, UiKit.Span(0.38f, 0.05f, 0.54f, 0.95f), "", 26, TextAnchor.MiddleLeft);
        Icon(rt, s, "icon_feed", UiKit.Span(0.55f, 0.15f, 0.61f, 0.85f));
        var food = UiKit.CreateLabel(game, "PetFoodText", s, UiKit.Span(0.62f, 0.05f, 0.79f, 0.95f), "", 26, TextAnchor.MiddleLeft);
        // The pet window's size is chosen in the pet window itself.
        var size = UiKit.CreateButton(game, "pet_size", s, UiKit.Span(0.8f, 0.1f, 0.98f, 0.9f), "", null, press);
        size.Shortcut = Key.J;
        manager.petSizeButtonText = UiKit.CreateLabel(game, "Caption", size.Transform, UiKit.Span(0.04f, 0, 0.96f, 1), "", 22);
        KeyOnly(rt, s, "food", Key.F, press);
        KeyOnly(rt, s, "water", Key.W, press);
        strip.SetActive(false);
        var view = rt.CreateObject("PetWindowView").AddComponent(new PetWindowView(game) { strip = strip, sizeButton = size.SceneObject, press = press });
        view.copies.Add((dayText, day));
        view.copies.Add((waterText, water));
        view.copies.Add((foodText, food));
        return view;
    }

    /// <summary>A button with a key and nothing to see or click: the key goes to the dispatcher under the button's name.</summary>
    private static void KeyOnly(Runtime rt, Transform parent, string name, Key key, Action<string> press)
    {
        var obj = UiKit.CreateGroup(rt, "Key " + name, parent, r => r.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero));
        var button = obj.AddComponent(new Button { Name = name, Shortcut = key });
        button.OnClick += () => press(name);
    }

    private static void Icon(Runtime rt, Transform parent, string icon, Action<RectLayout> layout)
    {
        var obj = UiKit.CreateGroup(rt, icon, parent, layout);
        obj.AddComponent(new UiImage { Texture = rt.Resources.LoadTexture("Sprites/UI/" + icon), PreserveAspect = true, RaycastTarget = false });
    }

    private static SceneObject BuildButtons(GameContext game, Transform ui, Action<string> press, out Button poolButton)
    {
        var rt = game.Runtime;
        var buttons = UiKit.CreateGroup(rt, "Buttons", ui);
        (string Name, string Caption, string Icon, Key Key)[] row =
        [
            ("food", "BUTTON_FEED", "icon_feed", Key.F),
            ("water", "BUTTON_WATER", "icon_water", Key.W),
            ("picture", "BUTTON_PICTURE", "icon_camera", Key.P),
            ("menu", "BUTTON_MENU", "icon_menu", Key.M),
        ];
        const float width = 118, gap = 10;
        var start = -(row.Length - 1) * (width + gap) / 2;
        for (var i = 0; i < row.Length; i++)
        {
            var (name, caption, icon, key) = row[i];
            var button = UiKit.CreateButton(game, name, buttons.Transform, UiKit.At(0.5f, 0, start + i * (width + gap), BannerHeight + 66, width, 112), caption, icon, press, 18);
            Shortcut(game, button, key);
        }
        poolButton = UiKit.CreateButton(game, "pool", buttons.Transform, UiKit.At(1, 0, -74, BannerHeight + 200, 124, 112), "BUTTON_POOL", "icon_pool_up", press, 17);
        Shortcut(game, poolButton, Key.L);
        poolButton.SceneObject.SetActive(false);
        var watch = UiKit.CreateButton(game, "watch", buttons.Transform, UiKit.At(0, 0, 60, BannerHeight + 200, 96, 96), "", "icon_watch", press);
        Shortcut(game, watch, Key.V);
        // Top right, under the status bar and clear of the name below it.
        var diary = UiKit.CreateButton(game, "diary", buttons.Transform, UiKit.At(1, 1, -62, -240, 92, 80), "BUTTON_DIARY", null, press, 20);
        Shortcut(game, diary, Key.D);
        return buttons;
    }

    /// <summary>Gives a button a key and shows the key in its corner.</summary>
    private static void Shortcut(GameContext game, Button button, Key key)
    {
        button.Shortcut = key;
        var hint = UiKit.CreateLabel(game, "Key", button.Transform, r => r.Place(new Vector2(1, 1), new Vector2(-14, -4), new Vector2(30, 18), new Vector2(1, 1)), "", 13, TextAnchor.MiddleRight, new Color(0.45f, 0.5f, 0.55f));
        hint.Text = KeyText(key);
    }

    private static string KeyText(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.Equal => "+",
        Key.Minus => "-",
        _ => key.ToString(),
    };

    /// <summary>The menu panel with its entries; returns the native ad panel shown in it.</summary>
    private static SceneObject BuildMenu(GameContext game, Transform ui, ButtonManager manager, ConfigManager config, Action<string> press)
    {
        var rt = game.Runtime;
        var menu = UiKit.CreateGroup(rt, "MenuPanel", ui);
        // Its own modal canvas over the interface, so the keys of the buttons behind it do not reach them.
        menu.AddComponent(new Canvas { SortOrder = MenuSortOrder, Modal = true });
        menu.AddComponent<CanvasGroup>();
        manager.menuPanelTweenList.Add(menu.AddComponent(new AlphaTween { From = 0, To = 1, Duration = 0.25f }));
        manager.menuPanel = menu;
        UiKit.CreateDimmer(rt, menu.Transform);
        var card = UiKit.CreatePanel(rt, "Card", menu.Transform, UiKit.At(0.5f, 0.5f, 0, 30, 480, 780));
        UiKit.CreateLabel(game, "Title", card.Transform, UiKit.Span(0.05f, 0.91f, 0.95f, 0.98f), "MENU_TITLE", 32);
        (string Name, string Caption, Key Key)[] entries =
        [
            ("name", "MENU_NAME", Key.N),
            ("lang", "", Key.L),
            ("bgm", "", Key.B),
            ("sound", "MENU_SOUND", Key.S),
            ("watch", "MENU_WATCH", Key.V),
            ("bgm_volume", "MENU_BGM_VOLUME", Key.D6),
            ("se_volume", "MENU_SE_VOLUME", Key.D7),
            ("zoom_in", "MENU_ZOOM_IN", Key.Equal),
            ("zoom_out", "MENU_ZOOM_OUT", Key.Minus),
            ("data_transfer_add", "MENU_DATA_TRANSFER_ADD", Key.D1),
            ("data_transfer_get", "MENU_DATA_TRANSFER_GET", Key.D2),
            ("review", "MENU_REVIEW", Key.D3),
            ("policy", "MENU_POLICY", Key.D4),
            ("other_apps", "MENU_OTHER_APPS", Key.D5),
            ("reset", "MENU_RESET", Key.R),
            ("quit", "MENU_QUIT", Key.Q),
            ("pet_window", "MENU_PET_WINDOW", Key.K),
            ("autostart", "MENU_AUTOSTART_OFF", Key.A),
            ("diary", "MENU_DIARY", Key.D),
        ];
        const int columns = 2;
        // The rows share what lies between the title and the native ad's slot (which starts
        // at 0.32 of the card): up to 0.063 of the card's height each.
        const float top = 0.895f, adTop = 0.335f;
        var rows = (entries.Length + columns - 1) / columns;
        var rowHeight = Math.Min(0.063f, (top - adTop) / rows);
        for (var i = 0; i < entries.Length; i++)
        {
            var (name, caption, key) = entries[i];
            var col = i % columns;
            var rowIndex = i / columns;
            var y1 = top - rowIndex * rowHeight;
            var button = UiKit.CreateButton(game, name, card.Transform, UiKit.Span(0.05f + col * 0.46f, y1 - rowHeight + 0.012f, 0.49f + col * 0.46f, y1), caption, null, press, 20);
            Shortcut(game, button, key);
            if (name == "lang")
            {
                manager.langConfigButton = button.SceneObject;
                manager.langConfigButtonText = CaptionOf(game, button);
            }
            else if (name == "bgm")
            {
                manager.bgmConfigButtonText = CaptionOf(game, button);
            }

            else if (name == "sound")
            {
                var soundCaption = button.SceneObject.GetComponentInChildren<TextStringReplacer>(includeInactive: true);
                button.SceneObject.AddComponent(new SoundSwitchCaption { caption = soundCaption, configManager = config });
            }
            else if (name == "autostart")
            {
                var autostartCaption = button.SceneObject.GetComponentInChildren<TextStringReplacer>(includeInactive: true);
                button.SceneObject.AddComponent(new AutostartCaption { caption = autostartCaption });
            }
            else if (name is "bgm_volume" or "se_volume")
            {
                var volumeCaption = button.SceneObject.GetComponentInChildren<TextStringReplacer>(includeInactive: true);
                var type = name == "bgm_volume" ? ConfigManager.VOLUME.BGM : ConfigManager.VOLUME.SE;
                button.SceneObject.AddComponent(new VolumeCaption { caption = volumeCaption, configManager = config, type = type });
            }
        }
        // The development build's test button sits beside the title, out of the players' grid,
        // which must leave the native ad's slot below it free.
        var testSuite = UiKit.CreateButton(game, "test_suite", card.Transform, UiKit.Span(0.03f, 0.915f, 0.25f, 0.975f), "MENU_TEST_SUITE", null, press, 16);
        Shortcut(game, testSuite, Key.T);
        manager.testSuiteButton = testSuite.SceneObject;
        var close = UiKit.CreateButton(game, "menu_close", card.Transform, UiKit.Span(0.28f, 0.02f, 0.72f, 0.115f), "BUTTON_CLOSE", "icon_close", press, 20, low: true);
        close.Shortcut = Key.Escape;
        var nativeAd = UiKit.CreateGroup(rt, "NativeAdSlot", card.Transform, UiKit.Span(0.05f, 0.12f, 0.95f, 0.32f));
        return rt.Instantiate(IMobileNativeAd.CreateTemplate(game, sideBySide: true), nativeAd.Transform);
    }

    /// <summary>A caption the game writes itself (its font still follows the language).</summary>
    private static Label CaptionOf(GameContext game, Button button) =>
        UiKit.CreateLabel(game, "Caption", button.Transform, UiKit.Span(0.06f, 0.1f, 0.94f, 0.9f), "", 20);
}

/// <summary>
/// Lets the light pattern on the water drift slowly: a couple of texels a second, moved
/// twice a second by about a texel (a pixel on the screen), too little to see as a jump on
/// so faint and soft a pattern. The frames between two moves are the same picture, so the
/// window's host does not draw them again; the pattern covers the whole pool, so each move
/// is a whole frame to draw.
/// </summary>
public sealed class CausticsDrift : Component
{
    /// <summary>Seconds between two moves of the pattern.</summary>
    public const float StepSeconds = 0.5f;

    public Vector2 velocity = new(0.004f, 0.0025f);
    private SpriteRenderer? _renderer;
    private Vector2 _offset;
    private float _sinceStep;

    protected override void Start()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _offset = _renderer?.TextureOffset ?? Vector2.Zero;
    }

    protected override void Update()
    {
        if (_renderer is null) return;
        var o = _offset + velocity * Time.DeltaTime;
        _offset = new Vector2(o.X % 1f, o.Y % 1f);
        _sinceStep += Time.DeltaTime;
        if (_sinceStep < StepSeconds) return;
        _sinceStep %= StepSeconds;
        _renderer.TextureOffset = _offset;
    }
}
