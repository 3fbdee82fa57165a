using Poporun.Engine;

namespace Poporun.Game;

/// <summary>The scene the app starts in: the title on a plain background and <see cref="FirstSceneManager"/>.</summary>
public sealed class FirstScene(GameContext context) : ISceneBuilder
{
    public const string SceneName = "first";

    public string Name => SceneName;

    public void Build(Runtime runtime)
    {
        BootScreen.Build(context, "UI_APP_TITLE");
        runtime.CreateObject(nameof(FirstSceneManager)).AddComponent(new FirstSceneManager(context));
    }
}

/// <summary>The look of the short boot scenes: the game's paper colour with one line of text.</summary>
internal static class BootScreen
{
    public static void Build(GameContext context, string textKey)
    {
        var runtime = context.Runtime;
        var canvas = UiKit.CreateCanvas(runtime, "Canvas", 0);
        UiKit.CreateGroup(runtime, "Background", canvas.Transform).AddComponent(new UiImage { Color = UiKit.Paper });
        UiKit.CreateLabel(context, "Text", canvas.Transform, UiKit.At(0.5f, 0.5f, 0, 0, 460, 80), textKey, 36);
    }
}
