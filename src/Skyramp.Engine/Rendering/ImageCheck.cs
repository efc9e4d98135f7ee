using RL = Raylib_cs.Raylib;

namespace Skyramp.Engine;

/// <summary>Looks at a PNG on the CPU (no window needed): for smoke checks of screenshots.</summary>
public static class ImageCheck
{
    /// <summary>Counts distinct colours on a grid of samples; throws when the file cannot be read.</summary>
    public static int CountDistinctColours(string path, int grid = 64)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"image {path} does not exist", path);
        if (PngCheck.Fault(File.ReadAllBytes(path)) is { } fault) throw new InvalidDataException($"image {path}: {fault}");
        var img = RL.LoadImage(path);
        try
        {
            if (img.Width <= 0 || img.Height <= 0) throw new InvalidDataException($"image {path} could not be decoded");
            var seen = new HashSet<uint>();
            for (int gy = 0; gy < grid; gy++)
            {
                for (int gx = 0; gx < grid; gx++)
                {
                    int x = (int)((gx + 0.5f) * img.Width / grid);
                    int y = (int)((gy + 0.5f) * img.Height / grid);
                    var c = RL.GetImageColor(img, x, y);
                    seen.Add((uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A));
                }
            }
            return seen.Count;
        }
        finally
        {
            RL.UnloadImage(img);
        }
    }
}
