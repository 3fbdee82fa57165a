using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Knows what the game is doing right now: holds the <see cref="STATE"/>, runs one step of it
/// every frame, tells a new pet from a returning one, checks at every start and return that the
/// pet lives, forgives the first death, resets the game for a new pet, and switches watch mode.
/// Other objects move the machine by writing <see cref="state"/>; the step runs on the next frame.
/// </summary>
public sealed partial class AppManager : Component
{
    public STATE state { get; set; } = STATE.NONE;

    public SceneObject? player;
    public SceneObject? uiCanvas;
    public SceneObject? buttons;
    public SceneObject? texts;
    public SceneObject? watchEndButton;
    public Template? adLoadCanvasTemplate;

    public string firstBootFlagSaveKey = "firstBootFlag";
}
