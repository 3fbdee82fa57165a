using System.Numerics;
using Poporun.Engine;
using Poporun.Engine.Headless;
using Poporun.Game;

namespace Poporun.Desktop.Tests.Playthrough;

/// <summary>
/// A year and more of a pet's life, lived through the real main scene on the headless host and
/// left in a data folder as the desktop game keeps it (settings file and diary). Every day the
/// game goes to the background, the device clock moves on to the next morning and the game
/// returns: the pet is fed, its water is changed every third day, a picture is taken every
/// month, one spell of neglect ends in the forgiven death, and after a year the pet moves to a
/// bigger pool. Before it, an earlier pet, renamed and photographed, lives ten days until the
/// game is started over. Nothing is written into the diary by hand.
/// </summary>
internal static class DiaryYear
{
    public static readonly DateTimeOffset Start = new(2025, 3, 1, 9, 0, 0, TimeSpan.Zero);
    public const int Days = 372;
    public const int NeglectFrom = 120;
    public const int NeglectDays = 5;
    public const int PoolMoveDay = 368;
    public const int EarlierPetDays = 10;
    public const string EarlierPetName = "Mugi";

    private const float Dt = 1f / 64;

    /// <summary>Lives the year into <paramref name="folder"/>; returns the device time it ends at.</summary>
    public static DateTimeOffset Generate(string folder)
    {
        var log = new Log();
        var settings = new JsonFileSettingsStore(folder, log);
        settings.SetString(StringMasterManager.LANG_NAME_SAVE_KEY, "en");
        using var host = new HeadlessHost(new HeadlessOptions
        {
            StartTime = Start,
            Settings = settings,
            Device = new DeviceInfo { PersistentDataPath = folder },
            ClockFollowsFrames = false,
            Random = new SystemRandomSource(7),
        });
        var rt = host.Runtime;
        var game = GameSetup.Create(rt, new GameConfig { ServerRootUrl = "http://127.0.0.1:9/", AnalyticsUrl = "http://127.0.0.1:9/collect", AdLoadDelaySeconds = 1e6 });
        rt.LoadSceneNow(MainScene.SceneName);
        host.Step(Dt);
        Until(host, () => State(rt) == STATE.NORMAL, "the first start");
        AnswerAll(host);
        var buttons = rt.FindSingle<ButtonManager>()!;
        buttons.OnButtonInput("name");
        host.Step(Dt);
        var namePanel = rt.FindSingle<NameInputPanel>()!;
        namePanel.inputField!.Text = EarlierPetName;
        namePanel.OnButtonClick("ok");
        for (var day = 1; day <= EarlierPetDays; day++)
        {
            NextMorning(host, day);
            Feed(host, buttons);
            Feed(host, buttons);
            Feed(host, buttons);
            if (day % 3 == 0) ChangeWater(host, buttons, day);
            if (day == 3)
            {
                buttons.OnButtonInput("picture");
                Until(host, () => State(rt) == STATE.NORMAL, "the earlier pet's picture");
            }
        }
        buttons.OnButtonInput("reset");
        Until(host, () => host.Dialogs.Open.Count > 0, "the start-over question");
        host.Dialogs.Answer(true);
        host.Dialogs.DeliverAnswers();
        Until(host, () => rt.FindSingle<Player>() is { } pet && pet.GetPlayerType() != 0 && State(rt) == STATE.NORMAL, "the new pet");
        AnswerAll(host);
        buttons = rt.FindSingle<ButtonManager>()!;
        for (var day = 1; day <= Days; day++)
        {
            NextMorning(host, day);
            var neglected = day >= NeglectFrom && day < NeglectFrom + NeglectDays;
            if (!neglected)
            {
                for (var i = 0; i < 3; i++) Feed(host, buttons);
            }
            if (day % 3 == 0 && !neglected) ChangeWater(host, buttons, day);
            if (day % 30 == 5)
            {
                buttons.OnButtonInput("picture");
                Until(host, () => State(rt) == STATE.NORMAL, "the picture on day " + day);
            }
            if (day == PoolMoveDay)
            {
                buttons.OnButtonInput("pool");
                Until(host, () => host.Dialogs.Open.Count > 0, "the pool offer");
                host.Dialogs.Answer(true);
                host.Dialogs.DeliverAnswers();
                Until(host, () => State(rt) == STATE.NORMAL, "the pool move");
            }
        }
        host.Run(1.2f, Dt);
        rt.Shutdown();
        game.Diary.Dispose();
        return host.Clock.GetUtcNow();
    }

    private static void ChangeWater(HeadlessHost host, ButtonManager buttons, int day)
    {
        buttons.OnButtonInput("water");
        Until(host, () => host.Dialogs.Open.Count > 0, "the water change on day " + day);
        AnswerAll(host);
    }

    /// <summary>The game goes to the background, the clock moves a day on, the game comes back.</summary>
    private static void NextMorning(HeadlessHost host, int day)
    {
        var rt = host.Runtime;
        rt.SetPaused(true);
        host.Clock.Advance(TimeSpan.FromDays(1));
        rt.SetPaused(false);
        Until(host, () => State(rt) == STATE.NORMAL, "the return on day " + day);
        AnswerAll(host);
    }

    private static STATE State(Runtime rt) => rt.FindSingle<AppManager>()?.state ?? STATE.NONE;

    private static void Feed(HeadlessHost host, ButtonManager buttons)
    {
        var food = host.Runtime.FindSingle<FoodManager>()!;
        buttons.OnButtonInput("food");
        var pellet = food.foodObjList[^1];
        var mouth = host.Runtime.FindObject("mouse_pos")!;
        // Laid at the pet's mouth, frame after frame: the pellet's own check eats it.
        for (var frame = 0; frame < 600 && food.foodObjList.Count > 0; frame++)
        {
            var at = mouth.Transform.Position;
            MoveTo.StartY(pellet, at.Y, 1e6f, Ease.Linear);
            pellet.Transform.Position = new Vector3(at.X, at.Y, 0);
            host.Step(Dt);
        }
        if (food.foodObjList.Count > 0) throw new InvalidOperationException("the year's pet did not eat");
        host.Run(0.6f, Dt);
    }

    private static void AnswerAll(HeadlessHost host)
    {
        for (var i = 0; i < 10 && (host.Dialogs.Open.Count > 0 || i == 0); i++)
        {
            host.Run(0.1f, Dt);
            while (host.Dialogs.Open.Count > 0)
            {
                host.Dialogs.Answer(true);
                host.Dialogs.DeliverAnswers();
                host.Step(Dt);
            }
        }
        // Let a fade or sequence that an answer started run out.
        host.Run(3.5f, Dt);
    }

    private static void Until(HeadlessHost host, Func<bool> condition, string what)
    {
        if (!host.RunUntil(condition, 20, Dt)) throw new InvalidOperationException("the year's game did not get to " + what);
    }
}
