using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The pet's fullness: a stored whole percentage that loses one unit every hundredth of the
/// death span since it was last written, so it keeps falling while the app is closed; at 0 the
/// pet dies. The food button drops pellets that the pet chases; each one eaten adds 10.
/// </summary>
public sealed class FoodManager : Component
{
    internal const double DEATH_HUNGRY_SECONDS = 345600;
    internal const double DEATH_HUNGRY_SECONDS_DEVELOPMENT = 60;
    internal const int NEW_INSTALL_HUNGRY_PARAM = 70;
    private const int FULL_HUNGRY_PARAM = 100;
    private const int FOOD_HUNGRY_PARAM = 10;
    private const float FOOD_PIXELS_PER_UNIT = 800;

    /// <summary>One food pellet; carries a <see cref="Food"/>.</summary>
    public Template? foodTemplate;

    /// <summary>Shows the fullness as "N%".</summary>
    public Label? foodText;

    /// <summary>The pellets now in the pool, in the order dropped; the pet reads it to find the nearest.</summary>
    public List<SceneObject> foodObjList = [];

    public string lastHungryParamUpdateDateSaveKey = "lastHungryParamUpdateDate";
    public string hungryParamSaveKey = "hungryParam";
    public float UPDATE_INTERVAL_SEC = 1;
    public float updateIntervalCount;
    public AppManager? appManager;
    public Player? player;

    private TimeProvider Clock => Runtime.Clock;

    private AppManager? App => appManager;

    private Player? Pet => player;

    /// <summary>A food pellet drawn on the food layer, with the <see cref="Food"/> that lets it be eaten and tells <paramref name="owner"/>.</summary>
    public static Template CreateFoodTemplate(Runtime runtime, FoodManager owner)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var sprite = runtime.Resources.LoadSprite("Sprites/Food/pellet", FOOD_PIXELS_PER_UNIT);
        return new Template("food", rt =>
        {
            var obj = rt.CreateObject("food");
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.SortingLayerName = "Food";
            obj.AddComponent(new Food { foodManager = owner });
            return obj;
        });
    }

    protected override void Update()
    {
        updateIntervalCount += Time.DeltaTime;
        if (updateIntervalCount > UPDATE_INTERVAL_SEC && !IsPausedState())
        {
            updateIntervalCount = 0;
            _updateFoodText();
        }
    }

    /// <summary>
    /// The fullness now. Every whole unit lost since the last write is stored at once, with the
    /// moment moved to now, so the part of a unit that had passed is dropped.
    /// </summary>
    public int _getHungryParam()
    {
        var t = _getPassedSecFromLastHungryParamUpdateDate();
        var stored = _getSavedHungryParam();
        var drop = Math.Truncate(t / _getDeathHungrySeconds() * 100);
        var value = stored - drop;
        if (value < 0) value = 0;
        // A clock set back makes the value rise; it never reads above full (and the double never
        // meets an int it does not fit).
        var read = value > FULL_HUNGRY_PARAM ? FULL_HUNGRY_PARAM : (int)value;
        if (value != stored) _setSavedHungryParam(read);
        return read;
    }

    public bool isAlive() => _getHungryParam() > 0;

    public void updateFoodText() => _updateFoodText();

    public void _updateFoodText()
    {
        var value = _getHungryParam();
        if (foodText is not null) PercentText.Show(foodText, value);
        if (value <= 0) App?.SetState(STATE.DIE);
    }

    /// <summary>Stores the fullness (kept within 0 to 100) as of now.</summary>
    public void _setSavedHungryParam(int num)
    {
        Settings.SetInt(hungryParamSaveKey, Math.Clamp(num, 0, FULL_HUNGRY_PARAM));
        _updateLastHungryParamUpdateDateString();
    }

    public int _getSavedHungryParam() => Settings.GetInt(hungryParamSaveKey, NEW_INSTALL_HUNGRY_PARAM);

    public void _updateLastHungryParamUpdateDateString() => Settings.SetString(lastHungryParamUpdateDateSaveKey, StoredTime.Now(Clock));

    public string _getLastHungryParamUpdateDateString() => StoredTime.GetOrCreate(Settings, lastHungryParamUpdateDateSaveKey, Clock, Log);

    public double _getPassedSecFromLastHungryParamUpdateDate() => StoredTime.PassedSeconds(Settings, lastHungryParamUpdateDateSaveKey, Clock, Log);

    /// <summary>Seconds from full to starved: four days, or a minute in the development build.</summary>
    public double _getDeathHungrySeconds() => Runtime.Device.IsDevelopmentBuild ? DEATH_HUNGRY_SECONDS_DEVELOPMENT : DEATH_HUNGRY_SECONDS;

    /// <summary>Seconds until the fullness falls to <paramref name="per"/>, from its last write; negative when already below.</summary>
    public double getHungryNoticeSeconds(int per) => _getDeathHungrySeconds() / 100 * (_getHungryParam() - per);

    /// <summary>Drops one pellet at a random place above the water; it sinks to a random depth.</summary>
    public void PostFood()
    {
        if (foodTemplate is null)
        {
            Log.Error("FoodManager: no food template");
            return;
        }
        var px = Random.Range(-3f, 3f);
        var food = Instantiate(foodTemplate, new Vector3(px, 6, 0), Transform.Rotation);
        MoveTo.StartY(food, Random.Range(-2.5f, 2.4f), 15, Ease.Linear);
        food.Name = "food";
        // Drawn at the pet's scale, mirrored with it.
        if (Pet is { } pet) food.Transform.LocalScale = pet.Transform.LocalScale;
        AddCurrentFood(food);
    }

    public void AddCurrentFood(SceneObject foodObj) => foodObjList.Add(foodObj);

    public void MinusCurrentFood(SceneObject foodObj) => foodObjList.Remove(foodObj);

    public bool IsFoodExist() => foodObjList.Count > 0;

    public List<SceneObject> GetFoodObjList() => foodObjList;

    /// <summary>A pellet was eaten: +10 (at most full), the display, and the pet's eating pause.</summary>
    public void EatFood()
    {
        _setSavedHungryParam(_getHungryParam() + FOOD_HUNGRY_PARAM);
        FindSingle<DiaryKeeper>()?.Note(HistoryKinds.Feed, _getSavedHungryParam());
        _updateFoodText();
        if (player is { SceneObject: { ActiveInHierarchy: true, IsDestroying: false } } pet) pet.FoodEatEnd();
    }

    /// <summary>Full from now on; the display follows at its next refresh.</summary>
    public void reset()
    {
        Settings.SetInt(hungryParamSaveKey, FULL_HUNGRY_PARAM);
        _updateLastHungryParamUpdateDateString();
    }

    private bool IsPausedState()
    {
        var state = App?.state ?? STATE.NORMAL;
        return state is STATE.CANT_UPDATE_WAITING or STATE.DIE or STATE.RESET;
    }
}
