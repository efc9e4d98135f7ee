using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyramp.Engine;

/// <summary>Draws one frame of a windowed host: the 3D view, then the forms, then debug overlays.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly GameHost host;
    private string? screenshotPath;

    public FrameRenderer(GameHost host)
    {
        this.host = host;
    }

    public void RequestScreenshot(string path) => screenshotPath = path;

    public void Render()
    {
        RL.BeginDrawing();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        RL.DrawRectangleGradientV(0, 0, w, h, new Raylib_cs.Color(120, 190, 255, 255), new Raylib_cs.Color(255, 236, 200, 255));
        RL.DrawText("SKYRAMP", w / 2 - RL.MeasureText("SKYRAMP", 48) / 2, h / 3, 48, new Raylib_cs.Color(255, 255, 255, 255));
        UI.UIDrawer.DrawCanvases(); // UI: every canvas in sorting order, over the 3D view
        if (screenshotPath != null) CaptureScreen(screenshotPath);
        RL.EndDrawing();
        _ = host;
    }

    /// <summary>Reads the back buffer before it is presented, so the capture is the frame just drawn.</summary>
    private void CaptureScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(img, path);
        RL.UnloadImage(img);
        if (ok) Log.Info($"screenshot written to {path}");
        else Log.Error($"screenshot could not be written to {path}");
        screenshotPath = null;
    }

    public void Dispose()
    {
    }
}
