using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// The loading overlay the game puts up just before it asks for an interstitial: a dimmed
/// screen with "UI_LOADING" that takes every press and removes itself after a moment, since
/// nobody else removes it (the interstitial, if one is ready, covers it meanwhile).
/// </summary>
public static class AdLoadCanvas
{
    public const string Name = "AdLoadCanvas";
    public const int SortOrder = 900;
    public const float LifetimeSeconds = 1f;

    public static Template CreateTemplate(GameContext game) =>
        new(Name, rt =>
        {
            var root = rt.CreateObject(Name);
            root.AddComponent(new Canvas { SortOrder = SortOrder, Modal = true, DrawAboveOverlays = true });
            UiKit.CreateDimmer(rt, root.Transform);
            UiKit.CreateLabel(game, "Loading", root.Transform, UiKit.At(0.5f, 0.5f, 0, 0, 420, 80), "UI_LOADING", 32, color: UiKit.Paper).Outline = true;
            root.AddComponent(new AutoDestroy { destroyWait = LifetimeSeconds });
            return root;
        });
}
