using Poporun.Engine;

namespace Poporun.Game;

/// <summary>
/// Writes pictures of the screen as PNG files in the data folder and hands their paths to a
/// callback a few frames later. Each kind always uses the same file, so a new picture
/// replaces the previous one. The game's context makes it on first use; it survives scene changes.
/// </summary>
public sealed class ScreenShot : Component
{
    public string fileNameNormal = "screenShotNormal.png";
    public string fileNameRect = "screenShotRect.png";

    public void Take(Action<string> callback) => StartSequence(_takePicture(callback));

    public void TakeRect(Rect rect, Action<string?> callback) => StartSequence(TakeRectAndReport(rect, callback));

    public string _getNormalScreenShotPath() => Path.Combine(Runtime.Device.PersistentDataPath, fileNameNormal);

    public string _getRectScreenShotPath() => Path.Combine(Runtime.Device.PersistentDataPath, fileNameRect);

    public IEnumerator<Wait?> _takePicture(Action<string> callback)
    {
        var path = _getNormalScreenShotPath();
        // The old picture goes first: a capture that fails then leaves no file, which the caller
        // reports, rather than the previous picture passed off as the new one.
        TryDelete(path);
        Services.ScreenCapture?.CaptureScreenshot(path);
        // The capture is written at the end of this frame; the answer comes half a second later
        // whether or not it was.
        yield return Wait.Seconds(0.5f);
        callback(path);
    }

    private IEnumerator<Wait?> TakeRectAndReport(Rect rect, Action<string?> callback)
    {
        string? result = null;
        yield return Wait.For(StartSequence(_takeRect(rect, p => result = p)));
        Log.Info("path:" + result);
        callback(result);
    }

    public IEnumerator<Wait?> _takeRect(Rect rect, Action<string?> done)
    {
        yield return Wait.EndOfFrame;
        var width = (int)rect.Width;
        var height = (int)rect.Height;
        var capture = Services.ScreenCapture;
        if (capture is null || width <= 0 || height <= 0)
        {
            done(null);
            yield break;
        }
        var png = PngEncoder.Encode(capture.ReadPixels((int)rect.X, (int)rect.Y, width, height));
        var path = _getRectScreenShotPath();
        TryDelete(path);
        while (File.Exists(path))
        {
            yield return Wait.NextFrame;
            TryDelete(path);
        }
        try
        {
            File.WriteAllBytes(path, png);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot: {ex.Message}");
        }
        var timer = 0f;
        while (!File.Exists(path))
        {
            timer += Time.DeltaTime;
            if (timer > 0.5f)
            {
                done(null);
                yield break;
            }
            yield return Wait.NextFrame;
        }
        done(path);
    }

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"screenshot: cannot remove {path}: {ex.Message}");
        }
    }
}
