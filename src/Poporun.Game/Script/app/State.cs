namespace Poporun.Game;

/// <summary>What the game is doing; <see cref="AppManager"/> runs the step of the current value every frame. The numbers are fixed.</summary>
public enum STATE
{
    NONE = 0,
    NEW = 1,
    NEW_WAITING = 2,
    START = 3,
    RESUME = 4,
    NORMAL = 5,
    WAITING = 6,
    CANT_UPDATE_WAITING = 7,
    WATER_CHANGE = 8,
    WATER_CHANGE_END = 9,
    PICTURE = 10,
    POOL_LV_UP = 11,
    DIE = 12,
    RESET = 13,
}
