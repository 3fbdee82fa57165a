using System.Numerics;
using Poporun.Engine;

namespace Poporun.Game;

/// <summary>The game's one entry point for a host: registers the scenes and names the first one.</summary>
public static class GameSetup
{
    /// <summary>Registers every scene of the game in <paramref name="runtime"/>; returns the name of the scene to start in.</summary>
    public static string Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterScene(new DelegateSceneBuilder("boot", BuildBoot));
        return "boot";
    }

    private static void BuildBoot(Runtime runtime)
    {
        var cameraObject = runtime.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromBytes(16, 32, 72);
        cameraObject.AddComponent<AudioListener>();

        var canvasObject = runtime.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();

        var title = runtime.CreateObject("Title", canvasObject.Transform);
        title.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(480, 90));
        var label = title.AddComponent<Label>();
        label.Text = "ポポルン日記";
        label.FontSize = 56;

        var buttonObject = runtime.CreateObject("StartButton", canvasObject.Transform);
        buttonObject.AddComponent<RectLayout>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(240, 80));
        var image = buttonObject.AddComponent<UiImage>();
        image.Color = Color.FromBytes(255, 243, 226);
        image.Roundness = 0.3f;
        var button = buttonObject.AddComponent<Button>();
        button.Name = "start";
        button.OnClick += () => runtime.Log.Info("boot: start pressed");
        var buttonText = runtime.CreateObject("Text", buttonObject.Transform);
        buttonText.AddComponent<RectLayout>().Stretch();
        var text = buttonText.AddComponent<Label>();
        text.Text = "START";
        text.Color = Color.FromBytes(45, 95, 120);
    }
}
