using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The pet: idles in one of several poses, falls asleep or rolls up, wanders inside the pool,
/// dashes to the food pellets and eats them, walks to a tapped point and reacts when it is
/// tapped itself. It also owns the stored pet type (whether a pet exists) and the pet's name.
/// </summary>
public sealed class Player(GameContext context) : Component
{
    private const string MOUSE_POS_NAME = "mouse_pos";
    private const string DEFAULT_NAME_KEY = "DEFAULT_NAME";

    // Idle pauses, and the long pauses of sleeping and being rolled up, in seconds.
    private const float MOVE_TIMER_MIN = 3f;
    private const float MOVE_TIMER_MAX = 8f;
    private const float LONG_TIMER_MIN = 10f;
    private const float LONG_TIMER_MAX = 60f;

    /// <summary>Length of the eating pause; the swallow sound comes near its end.</summary>
    private const float FOOD_EAT_END_WAIT_SEC = 3.625f;
    private const float EAT_SE_DELAY = 0.1f;
    private const float SWALLOWING_SE_DELAY = 3.0f;
    private const float EAT_SE_PITCH = 1.5f;

    /// <summary>How close counts as having arrived, in world units.</summary>
    private const float ARRIVE_DISTANCE = 0.1f;

    /// <summary>Random walk goals are redrawn at most this often before one is taken as it comes.</summary>
    private const int RANDOM_GOAL_TRIES = 100;

    // Where a random walk may end. The depth sits just behind the pet's plane; see Update.
    private const float RANDOM_GOAL_X = 2.8f;
    private const float RANDOM_GOAL_Y_MIN = -3.8f;
    private const float RANDOM_GOAL_Y_MAX = 2.9f;
    private const float RANDOM_GOAL_Z = -0.1f;

    // Where a tapped point is clamped to, so the pet never dashes out of the water.
    private const float TAP_GOAL_X = 2.9f;
    private const float TAP_GOAL_Y_MIN = -3.8f;
    private const float TAP_GOAL_Y_MAX = 2.9f;

    private static readonly IReadOnlyList<string> IdleAnimNames = ["Wait", "Kyoro1", "Kyoro2", "Kyoro3", "Kyoro4"];

    // The chase asks for "Dash" every frame and each request is logged; the lines are made once.
    private readonly Dictionary<string, string> _animLogLines = new(StringComparer.Ordinal);

    /// <summary>Shows the pet's name; a label of the scene's interface.</summary>
    public Label? nameText;

    /// <summary>The small effect copied at every tap point.</summary>
    public Template? tapEffectTemplate;

    /// <summary>True when the current move goal lies to the right of the pet (the pet is mirrored then).</summary>
    public bool isFlip;

    /// <summary>Seconds left in the current pause (idle pose, sleep, rolled up, eating).</summary>
    public float moveTimer;

    /// <summary>Walking speed in world units per second.</summary>
    public float speed = 0.3f;

    /// <summary>Dash speed, for food and for a tapped point.</summary>
    public float foodMoveSpeed = 1.0f;

    public string playerTypeSaveKey = "playerType";
    public string playerNameSaveKey = "playerName";

    public FoodManager? foodManager;

    /// <summary>The state machine, which shows a new pet's tutorial.</summary>
    public AppManager? appManager;

    /// <summary>The music choice: the eating sounds play only while a track is selected.</summary>
    public BgmManager? bgmManager;

    /// <summary>The mouth marker, the object named "mouse_pos"; it moves (and mirrors) with the pet.</summary>
    public SceneObject? mousePosObj;

    public Vector3 goalPos;
    public Vector3 tapPos;
    public Vector3 tapGoalPos;
    public bool isMoving;
    public bool isFoodEatEndWait;
    public bool isMoveToFood;
    public bool isMoveToTapPos;

    /// <summary>True exactly while the current animation is "Sleep".</summary>
    public bool isSleeping { get; private set; }

    /// <summary>True exactly while the current animation is "Hikkomi" (rolled up).</summary>
    public bool isRolling { get; private set; }

    public Animator? anim;

    /// <summary>The last animation trigger fired; null before the first one.</summary>
    public string? currentAnimName { get; private set; }

    /// <summary>Builds the pet's object tree from its artwork; see <see cref="PetLook"/>.</summary>
    public static SceneObject CreatePetObject(GameContext context) => PetLook.CreatePetObject(context);

    private FoodManager? Foods => foodManager;

    protected override void Awake() => anim = FindAnimatorInChildren();

    protected override void Start()
    {
        if (Settings.GetInt(playerTypeSaveKey, 0) != 0)
        {
            SetPlayerGraphic();
            UpdatePlayerNameText();
            switch (Random.Range(0, 20))
            {
                case 0:
                    StartSleep();
                    break;
                case 1:
                    StartRoll();
                    break;
                default:
                    EndMove();
                    break;
            }
            return;
        }
        Settings.SetInt(playerTypeSaveKey, 1);
        Settings.Save();
        SetPlayerName(context.StringMasterManager.Get(DEFAULT_NAME_KEY));
        SetPlayerGraphic();
        EndMove();
        if (appManager is { SceneObject: { ActiveInHierarchy: true, IsDestroying: false } } app) app.ShowNewDialog();
    }

    protected override void Update()
    {
        isMoveToFood = false;
        if (Settings.GetInt(playerTypeSaveKey, 0) == 0) return;

        if (Foods is { } foods && foods.IsFoodExist() && !isFoodEatEndWait)
        {
            // Re-aimed every frame: the pellets keep sinking, and a nearer one may drop in.
            StartMoveToFood();
            isMoveToFood = true;
            isMoveToTapPos = false;
        }

        var dt = Time.DeltaTime;
        if (isMoveToTapPos)
        {
            StepTowardsGoal(foodMoveSpeed * dt);
            if (PlanarDistance(Transform.Position, goalPos) <= ARRIVE_DISTANCE)
            {
                isMoveToTapPos = false;
                EndMove();
            }
        }
        else if (!isMoving || isFoodEatEndWait)
        {
            moveTimer -= dt;
            if (moveTimer > 0) return;
            if (isFoodEatEndWait)
            {
                isFoodEatEndWait = false;
                EndMove();
            }
            else if (Random.Range(0, 2) == 0)
            {
                StartMoveRandom();
            }
            else
            {
                EndMove();
            }
        }
        else
        {
            StepTowardsGoal((isMoveToFood ? foodMoveSpeed : speed) * dt);
            // A food chase has no arrival: the pellet itself notices the bite.
            if (isMoveToFood) return;
            // The goal of a random walk lies 0.1 behind the pet's plane, so this distance is
            // 0.1 from depth alone once the pet stands on the goal's x and y. In single
            // precision that still passes (sqrt(0.1f * 0.1f) is 0.1f); it must stay float.
            if (Distance3(Transform.Position, goalPos) <= ARRIVE_DISTANCE) EndMove();
        }
    }

    // ---- taps ------------------------------------------------------------------------------

    /// <summary>
    /// The user tapped the play area: an effect at the tap point; then, unless the pet is busy
    /// with food, asleep or rolled up, either a reaction (the tap hit the pet) or a dash there.
    /// </summary>
    public void OnUserTap()
    {
        var input = Input;
        if (input.PointerHeld || input.PointerReleased)
        {
            if (Camera.Main(Runtime) is { } camera) tapPos = camera.ScreenToWorldPoint(input.PointerPosition);
        }

        if (tapEffectTemplate is not null) Instantiate(tapEffectTemplate, new Vector3(tapPos.X, tapPos.Y, 0), 0);

        if (isMoveToFood || (Foods?.IsFoodExist() ?? false) || isRolling || isSleeping) return;

        var hit = Physics2D.OverlapPoint(Runtime, new Vector2(tapPos.X, tapPos.Y));
        if (hit is not null && hit.SceneObject == SceneObject)
        {
            SetPlayerAnimation(Random.Range(0, 2) == 0 ? "Hikkomi" : "Amae");
            isMoving = false;
            isMoveToTapPos = false;
            moveTimer = Random.Range(MOVE_TIMER_MIN, MOVE_TIMER_MAX);
            return;
        }

        tapGoalPos = new Vector3(
            Math.Clamp(tapPos.X, -TAP_GOAL_X, TAP_GOAL_X),
            Math.Clamp(tapPos.Y, TAP_GOAL_Y_MIN, TAP_GOAL_Y_MAX),
            0);
        isMoveToTapPos = true;
        StartMoveToTapPos();
    }

    // ---- food ------------------------------------------------------------------------------

    /// <summary>A pellet has just been eaten: the eating pause, with its sounds while music is on.</summary>
    public void FoodEatEnd()
    {
        SetPlayerAnimation("Eat");
        isMoving = false;
        isFoodEatEndWait = true;
        moveTimer = FOOD_EAT_END_WAIT_SEC;
        // Game-event sounds belong to the music being on, not just to the sound switch.
        if (bgmManager is { } bgm && bgm.IsBgmAvailable())
        {
            StartSequence(DelayPlaySe(EAT_SE_DELAY, "eat", EAT_SE_PITCH));
            StartSequence(DelayPlaySe(SWALLOWING_SE_DELAY, "swallowing", EAT_SE_PITCH));
        }
    }

    // ---- stored type and name ----------------------------------------------------------------

    /// <summary>0 while no pet has been created; any other value means a pet lives.</summary>
    public int GetPlayerType() => Settings.GetInt(playerTypeSaveKey, 0);

    public void SetPlayerType(int typeIndex)
    {
        Settings.SetInt(playerTypeSaveKey, typeIndex);
        Settings.Save();
    }

    public void ResetPlayerType()
    {
        Settings.SetInt(playerTypeSaveKey, 0);
        Settings.Save();
    }

    /// <summary>Finds the mouth marker: the pet's own child of that name, else any object of that name.</summary>
    public void SetPlayerGraphic()
    {
        mousePosObj = Transform.Find(MOUSE_POS_NAME)?.SceneObject ?? Runtime.FindObject(MOUSE_POS_NAME);
    }

    public string GetPlayerName() => Settings.GetString(playerNameSaveKey, "");

    /// <summary>Stores the name at once (it must survive a crash right after renaming) and shows it.</summary>
    public void SetPlayerName(string name)
    {
        Settings.SetString(playerNameSaveKey, name);
        Settings.Save();
        UpdatePlayerNameText();
    }

    // ---- moves and pauses ----------------------------------------------------------------

    private void StartMoveRandom()
    {
        if (isRolling)
        {
            // Coming out of the shell takes the place of a walk.
            SetPlayerAnimation("Mezame");
            moveTimer = Random.Range(MOVE_TIMER_MIN, MOVE_TIMER_MAX);
            return;
        }
        isMoving = true;
        SetPlayerAnimation("Walk");
        var p = Transform.Position;
        float gx = 0, gy = 0;
        for (var i = 0; i <= RANDOM_GOAL_TRIES; i++)
        {
            gx = Random.Range(-RANDOM_GOAL_X, RANDOM_GOAL_X);
            gy = Random.Range(RANDOM_GOAL_Y_MIN, RANDOM_GOAL_Y_MAX);
            // Walks run more sideways than up or down: the pet swims like a fish.
            if (MathF.Abs(gx - p.X) >= MathF.Abs(gy - p.Y)) break;
        }
        goalPos = new Vector3(gx, gy, RANDOM_GOAL_Z);
        ApplyFacing(gx);
    }

    private void StartMoveToFood()
    {
        isMoving = true;
        SetPlayerAnimation("Dash");
        var list = Foods?.foodObjList;
        if (list is null || list.Count == 0) return;

        var mouth = MouthPosition();
        var target = list[0];
        var best = 0f;
        foreach (var food in list)
        {
            var d = PlanarDistance(food.Transform.Position, mouth);
            if (best == 0 || best > d)
            {
                target = food;
                best = d;
            }
        }

        goalPos = target.Transform.Position;
        ApplyFacing(goalPos.X);
        // Aim the mouth, not the pet's middle, at the pellet (the facing may just have moved it).
        var pet = Transform.Position;
        mouth = MouthPosition();
        goalPos = new Vector3(goalPos.X + pet.X - mouth.X, goalPos.Y + pet.Y - mouth.Y, goalPos.Z);
    }

    private void StartMoveToTapPos()
    {
        goalPos = tapGoalPos;
        ApplyFacing(goalPos.X);
        if (PlanarDistance(Transform.Position, goalPos) > ARRIVE_DISTANCE)
        {
            isMoving = true;
            SetPlayerAnimation("Dash");
        }
    }

    private void EndMove()
    {
        isMoving = false;
        moveTimer = Random.Range(MOVE_TIMER_MIN, MOVE_TIMER_MAX);
        if (Random.Range(0, 10) == 0)
        {
            StartRoll();
            return;
        }
        SetPlayerAnimation(IdleAnimNames[Random.Range(0, IdleAnimNames.Count)]);
    }

    private void StartSleep()
    {
        SetPlayerAnimation("Sleep");
        isMoving = false;
        moveTimer = Random.Range(LONG_TIMER_MIN, LONG_TIMER_MAX);
    }

    private void StartRoll()
    {
        SetPlayerAnimation("Hikkomi");
        isMoving = false;
        moveTimer = Random.Range(LONG_TIMER_MIN, LONG_TIMER_MAX);
    }

    /// <summary>A fresh idle pause; for animation clips and the scene to call.</summary>
    public void SetMoveTimer() => moveTimer = Random.Range(MOVE_TIMER_MIN, MOVE_TIMER_MAX);

    private IEnumerator<Wait?> DelayPlaySe(float delay, string se, float pitch)
    {
        yield return Wait.Seconds(delay);
        context.AudioManager.PlaySe(se, pitch, 1.0f);
    }

    private void UpdatePlayerNameText()
    {
        if (nameText is not null) nameText.Text = GetPlayerName();
    }

    /// <summary>
    /// Fires an animation trigger, keeping <see cref="isSleeping"/> and <see cref="isRolling"/>
    /// in step with it. Firing the current animation again does nothing, so a chase that is
    /// re-aimed every frame does not restart its clip.
    /// </summary>
    private void SetPlayerAnimation(string animName)
    {
        if (!_animLogLines.TryGetValue(animName, out var line))
        {
            line = "SetPlayerAnimation:" + animName;
            _animLogLines[animName] = line;
        }
        Log.Info(line);
        if (animName == currentAnimName) return;
        if (animName == "Sleep")
        {
            isSleeping = true;
            isRolling = false;
        }
        else if (animName == "Hikkomi")
        {
            if (isRolling) return;
            isSleeping = false;
            isRolling = true;
        }
        else
        {
            isSleeping = false;
            isRolling = false;
        }
        currentAnimName = animName;
        anim?.SetTrigger(animName);
    }

    // ---- helpers -----------------------------------------------------------------------------

    /// <summary>
    /// Turns the pet towards a goal x: mirrored (negative x scale) when the goal lies to the
    /// right, since the artwork faces left. A goal level with the pet does not count as right.
    /// </summary>
    private void ApplyFacing(float goalX)
    {
        isFlip = goalX > Transform.Position.X;
        var s = Transform.LocalScale;
        if ((isFlip && s.X > 0) || (!isFlip && s.X < 0)) Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }

    /// <summary>Moves in the x-y plane by at most <paramref name="maxStep"/>, landing exactly on the goal; depth becomes 0.</summary>
    private void StepTowardsGoal(float maxStep)
    {
        var p = Transform.Position;
        var dx = goalPos.X - p.X;
        var dy = goalPos.Y - p.Y;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        Transform.Position = d <= maxStep || d == 0
            ? new Vector3(goalPos.X, goalPos.Y, 0)
            : new Vector3(p.X + dx / d * maxStep, p.Y + dy / d * maxStep, 0);
    }

    private Vector3 MouthPosition() => mousePosObj is { IsDestroying: false } m ? m.Transform.Position : Transform.Position;

    private static float PlanarDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Distance3(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dy = a.Y - b.Y;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    private Animator? FindAnimatorInChildren()
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren<Animator>(includeInactive: true) is { } found) return found;
        }
        return GetComponent<Animator>();
    }
}
