namespace Poporun.Game;

/// <summary>The game's drawing layers, back to front: the pool, then dirt, food and the pet, then effects.</summary>
public static class GameLayers
{
    public static readonly IReadOnlyList<string> BackToFront = ["Background", "Default", "Dirt", "Food", "Player", "Effect", "Foreground"];
}
