/*
 * Serialises the design data into five binary tables and saves each as its own file. Write creates
 * the folder and walks Build, which names each table and calls its builder; the builders loop over
 * design arrays or over levels counted from 1 and send each row through a DataTableWriter. The
 * column calls in a loop body are the table's layout, so a reader has to follow the same order and
 * types.
 */
namespace Skyramp.Content;

/// <summary>Writes the five design tables, "Table/*.bytes", from <see cref="DataDesign"/>.</summary>
public sealed class DataTables : IContentGenerator
{
    public void Write(string root)
    {
        var dir = Path.Combine(root, "Table");
        Directory.CreateDirectory(dir);
        // Build is lazy, so each table is made just before it is saved; if a later one throws, the
        // earlier files are already on disk.
        foreach (var (name, bytes) in Build())
            File.WriteAllBytes(Path.Combine(dir, name + ".bytes"), bytes);
    }

    /// <summary>The table files by name, in load order.</summary>
    internal static IEnumerable<(string name, byte[] bytes)> Build()
    {
        yield return ("BoostLevel", BoostLevel());
        yield return ("EngineLevel", EngineLevel());
        yield return ("UpgradePrice", UpgradePrice());
        yield return ("Car", Car());
        yield return ("Level", Level());
    }

    private static byte[] Car()
    {
        var w = new DataTableWriter(DataDesign.Cars.Length);
        foreach (var c in DataDesign.Cars)
        {
            w.BeginRow();
            w.Int32(c.Id);
            w.String(c.Name);
            // Entity fills two neighbouring string columns; dropping one would shift each column
            // after it.
            w.String(c.Entity);
            w.String(c.Entity);
            w.Float32(c.Speed);
            w.Float32(c.Weight);
            w.Bool(c.InLuckyBox);
            w.Int32(c.OrderInLuckyBox);
        }
        return w.ToArray();
    }

    private static byte[] Level()
    {
        var w = new DataTableWriter(DataDesign.Levels.Length);
        foreach (var l in DataDesign.Levels)
        {
            w.BeginRow();
            w.Int32(l.Id);
            w.String(l.Scene);
            w.String(l.Icon);
            w.Float32(l.MapLength);
            w.Int32(l.NitrogenLevelOffset);
            w.Int32(l.SheepCount);
        }
        return w.ToArray();
    }

    private static byte[] EngineLevel()
    {
        var w = new DataTableWriter(DataDesign.PropertyLevels);
        // Levels run from 1 to PropertyLevels inclusive, which gives exactly the row count
        // declared above.
        for (int level = 1; level <= DataDesign.PropertyLevels; level++)
        {
            w.BeginRow();
            w.Int32(level);
            w.Float32(DataDesign.EngineUpVelocity(level));
            w.Float32(DataDesign.EngineMotorTorque(level));
        }
        return w.ToArray();
    }

    private static byte[] BoostLevel()
    {
        var w = new DataTableWriter(DataDesign.PropertyLevels);
        for (int level = 1; level <= DataDesign.PropertyLevels; level++)
        {
            w.BeginRow();
            w.Int32(level);
            w.Float32(DataDesign.BoostForce(level));
            w.Float32(DataDesign.BoostTime(level));
        }
        return w.ToArray();
    }

    private static byte[] UpgradePrice()
    {
        var w = new DataTableWriter(DataDesign.PriceLevels);
        // Prices have their own level count, separate from the engine and boost tables.
        for (int level = 1; level <= DataDesign.PriceLevels; level++)
        {
            w.BeginRow();
            w.Int32(level);
            w.Int32(DataDesign.Price(level));
        }
        return w.ToArray();
    }
}
