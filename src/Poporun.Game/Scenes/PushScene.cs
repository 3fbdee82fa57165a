using Poporun.Engine;

namespace Poporun.Game;

/// <summary>The scene shown once per app version on the way to the main scene.</summary>
public sealed class PushScene(GameContext context) : ISceneBuilder
{
    public const string SceneName = "push";

    public string Name => SceneName;

    public void Build(Runtime runtime)
    {
        BootScreen.Build(context, "UI_LOADING");
        runtime.CreateObject(nameof(PushSceneManager)).AddComponent<PushSceneManager>();
    }
}
