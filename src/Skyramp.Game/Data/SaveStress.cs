using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// A tool mode for the crash-safety check of the save file: loads the save, then saves changing data
/// over and over until the process is killed (or a minute has passed). Prints one line ("saved N")
/// after each save is on disk, so a harness can pick its moment to kill by counting lines.
/// </summary>
public static class SaveStress
{
    public static int Run(TextWriter output)
    {
        var system = new GameDataSystem();
        system.OnAdd();
        if (system.LastUnreadableSavePath != null)
        {
            output.WriteLine($"unreadable save found: {system.LastUnreadableSavePath}");
            return 1;
        }
        var data = system.Data;
        int start = data.coin;
        var deadline = WallClock.UtcNow.AddMinutes(1);
        for (int i = 1; WallClock.UtcNow < deadline; i++)
        {
            // The size changes from save to save, so a torn write could not pass for a whole one.
            data.coin = start + i;
            data.totalGameTime++;
            data.levelSheepGotRecord.Clear();
            for (int level = 1, n = i % 97; level <= n; level++) data.levelSheepGotRecord[level] = level * 7919 + i;
            system.SaveDataImmediate();
            output.WriteLine($"saved {data.coin}");
            output.Flush();
        }
        return 0;
    }
}
