using System.Diagnostics;
using Poporun.Desktop.Rendering;
using Poporun.Desktop.Services;
using Poporun.Engine;
using Raylib_cs;

namespace Poporun.Desktop.Hosting;

/// <summary>
/// The drawing step of a frame: records what the game draws, finds what changed since the last
/// picture and draws only that (or the whole picture) into the game's render texture, then
/// writes the screenshots asked for during the frame.
/// </summary>
public sealed class FrameRenderer
{
    // Blending for the game's picture: colour blends as usual, but alpha accumulates towards
    // opaque, so the finished picture (and every screenshot of it) has no see-through pixels.
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly GameRenderer _renderer;
    private readonly RenderTextureCapture _capture;
    private readonly GameTarget _target;
    private readonly Log _log;
    private readonly Stopwatch _sinceStart;

    public FrameRenderer(GameRenderer renderer, RenderTextureCapture capture, GameTarget target, Log log, Stopwatch sinceStart)
    {
        _renderer = renderer;
        _capture = capture;
        _target = target;
        _log = log;
        _sinceStart = sinceStart;
        Draw = DrawFrame;
    }

    /// <summary>The step handed to the runtime's frame (made once, not a new delegate per frame).</summary>
    public Action Draw { get; }

    /// <summary>True when the last frame changed the picture.</summary>
    public bool Drew { get; private set; }

    public long FramesDrawn { get; private set; }
    public long FramesWhole { get; private set; }

    /// <summary>Clears <see cref="Drew"/> before a frame.</summary>
    public void BeginFrame() => Drew = false;

    private void DrawFrame()
    {
        _renderer.Record();
        var change = _renderer.FindChange();
        if (!change.IsEmpty)
        {
            Raylib.BeginTextureMode(_target.Texture);
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            try
            {
                _renderer.Replay(change);
            }
            finally
            {
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
            }
            Drew = true;
            FramesDrawn++;
            if (change == _renderer.Whole) FramesWhole++;
            if (FramesDrawn == 1) _log.Info($"desktop: first frame drawn {_sinceStart.Elapsed.TotalMilliseconds:0} ms after start");
        }
        _capture.FinishFrame();
    }
}
