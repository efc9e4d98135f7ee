using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyramp.Engine;

/// <summary>
/// The windowed error state: says which file is damaged and what to do, with a Quit button (Enter or Escape
/// quit too). Drawn with raylib's built-in font and plain rectangles only, so no damaged content file can
/// stop it from showing.
/// </summary>
internal static class ErrorScreen
{
    private const int Margin = 24;

    private static readonly Raylib_cs.Color Background = new(24, 26, 32, 255);
    private static readonly Raylib_cs.Color Text = new(230, 232, 236, 255);
    private static readonly Raylib_cs.Color Dim = new(160, 166, 178, 255);
    private static readonly Raylib_cs.Color FileColor = new(255, 92, 92, 255);
    private static readonly Raylib_cs.Color Button = new(200, 56, 56, 255);
    private static readonly Raylib_cs.Color ButtonHover = new(232, 80, 80, 255);

    /// <summary>Shows the screen until the player quits or closes the window.</summary>
    public static void Show(Fault fault, string? screenshotPath)
    {
        RL.SetMasterVolume(0f);
        RL.EnableCursor();
        bool quit = false;
        int frames = 0;
        while (!quit && !RL.WindowShouldClose())
        {
            quit = RL.IsKeyPressed(KeyboardKey.Enter) || RL.IsKeyPressed(KeyboardKey.Escape) || RL.IsKeyPressed(KeyboardKey.KpEnter);
            RL.BeginDrawing();
            quit |= Draw(fault);
            // A tool run that asked for a screenshot gets the error screen, and ends once it is on disk.
            bool capture = !string.IsNullOrEmpty(screenshotPath) && ++frames == 3;
            if (capture) Capture(screenshotPath!);
            RL.EndDrawing();
            if (capture) break;
        }
    }

    private static void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(img, path);
        RL.UnloadImage(img);
        if (!ok) Log.Error($"screenshot could not be written to {path}");
    }

    /// <summary>Draws one frame; true when Quit was clicked.</summary>
    private static bool Draw(Fault fault)
    {
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        RL.ClearBackground(Background);
        int width = Math.Max(100, w - 2 * Margin);
        int y = Margin * 3;
        y = Paragraph("Skyramp cannot go on", 30, Text, y, width) + 18;
        y = Paragraph("This file of the game is damaged or missing:", 20, Dim, y, width) + 6;
        y = Paragraph(fault.File, 20, FileColor, y, width) + 12;
        y = Paragraph(fault.Reason, 18, Text, y, width) + 24;
        y = Paragraph("Reinstalling the game's content fixes it. Your progress is kept.", 20, Text, y, width) + 18;
        if (Log.FilePath != null) y = Paragraph("Details are in " + Log.FilePath, 16, Dim, y, width) + 18;

        var button = new Rectangle((w - 160) / 2f, Math.Max(y + 12, h - Margin * 4 - 56), 160, 56);
        var mouse = RL.GetMousePosition();
        bool hover = RL.CheckCollisionPointRec(mouse, button);
        RL.DrawRectangleRec(button, hover ? ButtonHover : Button);
        int tw = RL.MeasureText("Quit", 28);
        RL.DrawText("Quit", (int)(button.X + (button.Width - tw) / 2), (int)(button.Y + 14), 28, Raylib_cs.Color.White);
        return hover && RL.IsMouseButtonReleased(MouseButton.Left);
    }

    /// <summary>Draws <paramref name="text"/> wrapped to <paramref name="width"/> pixels; returns the y below it.</summary>
    private static int Paragraph(string text, int size, Raylib_cs.Color colour, int y, int width)
    {
        foreach (var line in Wrap(text, size, width))
        {
            RL.DrawTextEx(RL.GetFontDefault(), line, new Vector2(Margin, y), size, size / 10f, colour);
            y += size + 6;
        }
        return y;
    }

    private static List<string> Wrap(string text, int size, int width)
    {
        var lines = new List<string>();
        var line = string.Empty;
        foreach (var raw in text.Replace('\n', ' ').Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var word = raw;
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Measure(candidate, size) <= width)
            {
                line = candidate;
                continue;
            }
            if (line.Length > 0) lines.Add(line);
            // A word wider than the screen (a long path) is broken where it no longer fits.
            while (Measure(word, size) > width && word.Length > 1)
            {
                int cut = word.Length - 1;
                while (cut > 1 && Measure(word[..cut], size) > width) cut--;
                lines.Add(word[..cut]);
                word = word[cut..];
            }
            line = word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    private static float Measure(string s, int size) => RL.MeasureTextEx(RL.GetFontDefault(), s, size, size / 10f).X;
}
