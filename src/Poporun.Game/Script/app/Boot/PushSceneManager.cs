using Poporun.Engine;

namespace Poporun.Game;

/// <summary>The "push" scene's only logic: a tenth of a second after its first frame it loads the main scene.</summary>
public sealed class PushSceneManager : Component
{
    public const float DELAY_SEC = 0.1f;

    protected override void Start() => StartSequence(delay(() => Runtime.LoadScene(FirstSceneManager.MainSceneName)));

    private IEnumerator<Wait?> delay(Action callback)
    {
        yield return Wait.Seconds(DELAY_SEC);
        callback();
    }
}
