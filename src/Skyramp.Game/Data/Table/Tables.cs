using Skyramp.Game;

namespace Table;

// The five design tables. Each is read once at start-up from "Table/<name>.bytes": an int32 row count,
// then the rows packed back to back, columns in the order of the row class, all little-endian. The rows
// are then read-only; valueList keeps file order and valueDic indexes the same row objects by Id.

/// <summary>One row per car.</summary>
public static class CarTable
{
    public const string FileName = "Table/Car.bytes";

    public sealed class Value : ITableRow
    {
        public int Id { get; set; }
        public string Name { get; set; } = string.Empty;
        public string Entity { get; set; } = string.Empty;
        public string Icon { get; set; } = string.Empty;
        public float Speed { get; set; }
        public float Weight { get; set; }
        public bool AvaliableInLuckyBox { get; set; }
        public int OrderInLuckyBox { get; set; }
    }

    public static readonly List<Value> valueList = new();
    public static readonly Dictionary<int, Value> valueDic = new();

    public static void Parse(byte[] bytes)
    {
        TableStore.Read(bytes, FileName, valueList, valueDic, static (ref TableReader r, int i) =>
        {
            var v = new Value
            {
                Id = r.ReadInt32("Id"),
                Name = r.ReadString("Name"),
                Entity = r.ReadString("Entity"),
                Icon = r.ReadString("Icon"),
                Speed = r.ReadSingle("Speed"),
                Weight = r.ReadSingle("Weight"),
                AvaliableInLuckyBox = r.ReadBool("AvaliableInLuckyBox"),
                OrderInLuckyBox = r.ReadInt32("OrderInLuckyBox"),
            };
            // Car ids are saved and compared with "no car" (-1, 0): only positive ids are cars.
            if (v.Id <= 0) throw r.Fault("Id", $"car id {v.Id} is not positive");
            if (v.Entity.Length == 0) throw r.Fault("Entity", "the car has no entity asset name");
            return v;
        });
    }
}

/// <summary>One row per map; the ids run from 1 to the row count.</summary>
public static class LevelTable
{
    public const string FileName = "Table/Level.bytes";

    public sealed class Value : ITableRow
    {
        public int Id { get; set; }
        public string Scene { get; set; } = string.Empty;
        public string Icon { get; set; } = string.Empty;
        public float MapLength { get; set; }
        public int NitrogenLevelOffset { get; set; }
        public int SheepCount { get; set; }
    }

    public static readonly List<Value> valueList = new();
    public static readonly Dictionary<int, Value> valueDic = new();

    public static void Parse(byte[] bytes)
    {
        TableStore.Read(bytes, FileName, valueList, valueDic, static (ref TableReader r, int i) =>
        {
            var v = new Value
            {
                Id = r.ReadInt32("Id"),
                Scene = r.ReadString("Scene"),
                Icon = r.ReadString("Icon"),
                MapLength = r.ReadSingle("MapLength"),
                NitrogenLevelOffset = r.ReadInt32("NitrogenLevelOffset"),
                SheepCount = r.ReadInt32("SheepCount"),
            };
            // The current map level is capped at the row count, so the ids must be exactly 1 to N.
            if (v.Id != i) throw r.Fault("Id", $"map level {v.Id} stands where level {i} is expected (ids run 1 to the row count)");
            if (v.Scene.Length == 0) throw r.Fault("Scene", "the map has no scene name");
            if (v.SheepCount is < 0 or > 31) throw r.Fault("SheepCount", $"{v.SheepCount} sheep, a map holds 0 to 31");
            return v;
        });
    }
}

/// <summary>One row per engine level.</summary>
public static class EngineLevelTable
{
    public const string FileName = "Table/EngineLevel.bytes";

    public sealed class Value : ITableRow
    {
        public int Id { get; set; }
        public float UpVelocityAddition { get; set; }
        public float MotorTorqueAddition { get; set; }
    }

    public static readonly List<Value> valueList = new();
    public static readonly Dictionary<int, Value> valueDic = new();

    public static void Parse(byte[] bytes)
    {
        TableStore.Read(bytes, FileName, valueList, valueDic, static (ref TableReader r, int i) => new Value
        {
            Id = r.ReadInt32("Id"),
            UpVelocityAddition = r.ReadSingle("UpVelocityAddition"),
            MotorTorqueAddition = r.ReadSingle("MotorTorqueAddition"),
        });
    }
}

/// <summary>One row per boost (nitrogen) level.</summary>
public static class BoostLevelTable
{
    public const string FileName = "Table/BoostLevel.bytes";

    public sealed class Value : ITableRow
    {
        public int Id { get; set; }
        public float NitrogenAccelerationForce { get; set; }
        public float NitrogenTimeAddtion { get; set; }
    }

    public static readonly List<Value> valueList = new();
    public static readonly Dictionary<int, Value> valueDic = new();

    public static void Parse(byte[] bytes)
    {
        TableStore.Read(bytes, FileName, valueList, valueDic, static (ref TableReader r, int i) => new Value
        {
            Id = r.ReadInt32("Id"),
            NitrogenAccelerationForce = r.ReadSingle("NitrogenAccelerationForce"),
            NitrogenTimeAddtion = r.ReadSingle("NitrogenTimeAddtion"),
        });
    }
}

/// <summary>One row per property level: the coins that the upgrade from that level costs.</summary>
public static class UpgradePriceTable
{
    public const string FileName = "Table/UpgradePrice.bytes";

    public sealed class Value : ITableRow
    {
        public int Id { get; set; }
        public int CoinPrice { get; set; }
    }

    public static readonly List<Value> valueList = new();
    public static readonly Dictionary<int, Value> valueDic = new();

    public static void Parse(byte[] bytes)
    {
        TableStore.Read(bytes, FileName, valueList, valueDic, static (ref TableReader r, int i) =>
        {
            var v = new Value { Id = r.ReadInt32("Id"), CoinPrice = r.ReadInt32("CoinPrice") };
            if (v.CoinPrice < 0) throw r.Fault("CoinPrice", $"price {v.CoinPrice} is negative");
            return v;
        });
    }
}

/// <summary>A table row, keyed by its id.</summary>
internal interface ITableRow
{
    int Id { get; }
}

/// <summary>Reads one row; the reader is passed by reference so its position advances.</summary>
internal delegate T RowReader<T>(ref TableReader reader, int row);

/// <summary>Reads a table's rows and swaps them into its two collections.</summary>
internal static class TableStore
{
    /// <summary>
    /// Reads the row count and then each row with <paramref name="readRow"/> (given the reader, positioned
    /// at the row, and the 1-based row number), then swaps the rows in with <see cref="Replace"/>.
    /// </summary>
    public static void Read<T>(byte[] bytes, string file, List<T> list, Dictionary<int, T> dic, RowReader<T> readRow)
        where T : class, ITableRow
    {
        var r = new TableReader(bytes, file);
        int count = r.ReadCount();
        var rows = new List<T>(Math.Min(count, 4096));
        for (int i = 1; i <= count; i++)
        {
            r.Row = i;
            rows.Add(readRow(ref r, i));
        }
        Replace(file, rows, list, dic, static row => row.Id);
    }


    /// <summary>
    /// Checks the ids for duplicates first and only then replaces the old rows, so a bad file leaves the
    /// table as it was and the fault names the row that repeats an id.
    /// </summary>
    public static void Replace<T>(string file, List<T> rows, List<T> list, Dictionary<int, T> dic, Func<T, int> id)
    {
        var seen = new Dictionary<int, int>(rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            int key = id(rows[i]);
            if (!seen.TryAdd(key, i + 1))
                throw new TableFormatException(file, i + 1, "Id", $"id {key} is already used by row {seen[key]}");
        }
        list.Clear();
        dic.Clear();
        foreach (var row in rows)
        {
            list.Add(row);
            dic.Add(id(row), row);
        }
    }
}
