/*
 * Checks how the static game tables parse their binary files and how TableUtility answers from
 * them, even for levels past the last row. Test bytes come from Cars, laid out by hand, or from
 * Prices, Levels and ThreeFloatRows, which go through DataTableWriter. Parse replaces rows held in
 * static lists and dictionaries, so a test parses first, resets the TableUtility cache where car
 * maxima matter, and then reads.
 */
using System.Buffers.Binary;
using Skyramp.Content;
using Skyramp.Game;
using Table;

namespace Skyramp.Tests.Data;

public class TableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so a setting or table
    /// replaced by one test does not leak into the next.
    /// </summary>
    public void Dispose()
    {
        SettingUtility.Set(null);
        DataFixture.ParseShippedTables();
    }

    /// <summary>
    /// Lucky is a byte, not a bool, so that a test can write 0x02. The row (1, "Buggy", "Car01",
    /// "", 5, 4, 0, 0) takes 4 + 7 + 7 + 2 + 4 + 4 + 1 + 4 = 33 bytes, after the 4-byte row count.
    /// </summary>
    private static byte[] Cars(params (int id, string name, string entity, string icon, float speed, float weight, byte lucky, int order)[] rows)
    {
        // Written by hand (not with the content tool's writer) so the byte layout itself is under test.
        var bytes = new List<byte>();
        void I32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); bytes.AddRange(b); }
        void F32(float v) { var b = new byte[4]; BinaryPrimitives.WriteSingleLittleEndian(b, v); bytes.AddRange(b); }
        // The prefix counts UTF-8 bytes, not characters, and the cast to short holds up to 32767
        // of them.
        void Str(string s) { var t = System.Text.Encoding.UTF8.GetBytes(s); var b = new byte[2]; BinaryPrimitives.WriteInt16LittleEndian(b, (short)t.Length); bytes.AddRange(b); bytes.AddRange(t); }
        I32(rows.Length);
        foreach (var r in rows)
        {
            I32(r.id); Str(r.name); Str(r.entity); Str(r.icon); F32(r.speed); F32(r.weight); bytes.Add(r.lucky); I32(r.order);
        }
        return bytes.ToArray();
    }

    [Fact]
    public void CarRows_ReadColumnsInFileOrder_WithEmptyStringsAndAnyNonZeroBoolTrue()
    {
        CarTable.Parse(Cars((1, "Buggy", "Car01", "", 5, 4, 0, 0), (7, "", "Car07", "Car07", 9.5f, 5, 0x02, 3)));

        Assert.Equal(new[] { 1, 7 }, CarTable.valueList.Select(v => v.Id));
        var a = CarTable.valueDic[1];
        Assert.Equal(("Buggy", "Car01", "", 5f, 4f, false, 0), (a.Name, a.Entity, a.Icon, a.Speed, a.Weight, a.AvaliableInLuckyBox, a.OrderInLuckyBox));
        var b = CarTable.valueDic[7];
        Assert.Same(CarTable.valueList[1], b);
        Assert.Equal(("", "Car07", "Car07", 9.5f, true, 3), (b.Name, b.Entity, b.Icon, b.Speed, b.AvaliableInLuckyBox, b.OrderInLuckyBox));
    }

    [Fact]
    public void ParsingTwice_KeepsOnlyTheSecondRows_AndACountOfZeroEmptiesTheTable()
    {
        CarTable.Parse(Cars((1, "A", "Car01", "a", 1, 1, 0, 0), (2, "B", "Car02", "b", 2, 2, 0, 0)));
        CarTable.Parse(Cars((3, "C", "Car03", "c", 3, 3, 1, 1)));
        Assert.Equal(new[] { 3 }, CarTable.valueList.Select(v => v.Id));
        Assert.Equal(new[] { 3 }, CarTable.valueDic.Keys);

        // Four zero bytes are a complete file: a row count of 0 and no rows.
        CarTable.Parse(new byte[4]);
        Assert.Empty(CarTable.valueList);
        Assert.Empty(CarTable.valueDic);
        // Without the reset, a maximum remembered from earlier rows could answer the call and hide
        // the empty table.
        TableUtility.ResetCache();
        var e = Assert.Throws<GameLogicException>(() => TableUtility.CalculateCarSpeedAndWeightPercent(1, 1, out _, out _));
        Assert.Equal("无法确认最大的车辆速度", e.Message);
    }

    public static TheoryData<string, Action, string> Faults()
    {
        // Both rows are valid, so the cuts below decide the fault. Dropping 9 bytes removes row
        // 2's order (4), lucky byte (1) and weight (4), so reading stops at Weight. Keeping 4 + 4
        // + 2 + 3 bytes leaves the count, the id, the length prefix and 3 of the 5 letters of
        // Buggy.
        var car = Cars((1, "Buggy", "Car01", "Car01", 5, 4, 0, 0), (2, "Pickup", "Car02", "Car02", 6, 7, 0, 0));
        return new TheoryData<string, Action, string>
        {
            { "count claims more rows", () => CarTable.Parse(car.Take(car.Length - 9).ToArray()), "Table/Car.bytes: row 2, column Weight: the file ends" },
            { "string runs past the end", () => CarTable.Parse(car.Take(4 + 4 + 2 + 3).ToArray()), "Table/Car.bytes: row 1, column Name: string of 5 bytes runs past the end" },
            { "last byte missing", () => CarTable.Parse(car.Take(car.Length - 1).ToArray()), "Table/Car.bytes: row 2, column OrderInLuckyBox:" },
            { "no count", () => EngineLevelTable.Parse(new byte[] { 1, 0 }), "Table/EngineLevel.bytes: header, column count:" },
            { "negative count", () => BoostLevelTable.Parse(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }), "Table/BoostLevel.bytes: header, column count: row count -1 is negative" },
            { "duplicate id", () => UpgradePriceTable.Parse(Prices((1, 100), (2, 200), (1, 300))), "Table/UpgradePrice.bytes: row 3, column Id: id 1 is already used by row 1" },
            { "map ids with a gap", () => LevelTable.Parse(Levels(1, 3)), "Table/Level.bytes: row 2, column Id: map level 3 stands where level 2 is expected" },
        };
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void BrokenTable_FailsNamingFileRowAndColumn_AndKeepsThePreviousRows(string what, Action parse, string message)
    {
        // Taken before the failing parse, so that equal counts afterwards show the earlier rows
        // were left in place.
        int cars = CarTable.valueList.Count, engine = EngineLevelTable.valueList.Count, prices = UpgradePriceTable.valueList.Count, levels = LevelTable.valueList.Count;
        var e = Assert.Throws<TableFormatException>(parse);
        Assert.True(e.Message.StartsWith(message, StringComparison.Ordinal), $"{what}: {e.Message}");
        Assert.Equal((cars, engine, prices, levels), (CarTable.valueList.Count, EngineLevelTable.valueList.Count, UpgradePriceTable.valueList.Count, LevelTable.valueList.Count));
    }

    private static byte[] Prices(params (int id, int price)[] rows)
    {
        var w = new DataTableWriter(rows.Length);
        foreach (var r in rows) { w.BeginRow(); w.Int32(r.id); w.Int32(r.price); }
        return w.ToArray();
    }

    /// <summary>
    /// Writes the ids as given, so Levels(1, 3) puts id 3 in row 2, where 2 is due.
    /// </summary>
    private static byte[] Levels(params int[] ids)
    {
        var w = new DataTableWriter(ids.Length);
        foreach (var id in ids) { w.BeginRow(); w.Int32(id); w.String("Map" + id); w.String("Map" + id); w.Float32(100); w.Int32(0); w.Int32(3); }
        return w.ToArray();
    }

    /// <summary>
    /// Engine and boost rows share this layout of an id and two floats. Ids run from 1 to count,
    /// and row receives that 1-based id.
    /// </summary>
    private static byte[] ThreeFloatRows(int count, Func<int, (float a, float b)> row)
    {
        var w = new DataTableWriter(count);
        for (int i = 1; i <= count; i++) { w.BeginRow(); w.Int32(i); var (a, b) = row(i); w.Float32(a); w.Float32(b); }
        return w.ToArray();
    }

    [Fact]
    public void LevelsBeyondTheTables_ExtrapolateFromTheLastRow()
    {
        SettingUtility.Set(DataFixture.Setting<GameSetting>("{\"engineUpVelocityDecrease\": 0.5}"));
        EngineLevelTable.Parse(ThreeFloatRows(4, i => (i == 4 ? 10 : i, 100 * i)));
        BoostLevelTable.Parse(ThreeFloatRows(4, i => (7 + i, i == 4 ? 2 : 0.5f * i)));

        Assert.Equal(3f, TableUtility.GetEngineLevelUpVelocityAddition(3));
        // Row 4 gives 10 and level 7 lies three past it, each costing engineUpVelocityDecrease: 10
        // - 3 * 0.5 = 8.5.
        Assert.Equal(8.5f, TableUtility.GetEngineLevelUpVelocityAddition(4 + 3));

        TableUtility.GetBoostLevelNitrogenTimeAndAccelerationForce(2, out float time, out float force);
        Assert.Equal((1f, 9f), (time, force));
        // Row 4 holds force 11 and time 2. Five levels further on, the force is still 11 while the
        // time has grown by 0.5.
        TableUtility.GetBoostLevelNitrogenTimeAndAccelerationForce(4 + 5, out time, out force);
        Assert.Equal(2.5f, time, 5);
        Assert.Equal(11f, force);
    }

    [Theory]
    [InlineData(0, 1756)]
    [InlineData(1, 1824)]
    [InlineData(10, 2572)]
    [InlineData(100, 80067)]
    public void UpgradePriceBeyondTheTable_FollowsTheFormulaInSinglePrecision(int level, int price)
    {
        // The one row has id 200, so the levels tried have no row and must be calculated, while
        // 200 itself still comes from the table.
        UpgradePriceTable.Parse(Prices((200, 5)));
        Assert.Equal(price, TableUtility.GetUpgradePrice(level));
        Assert.Equal(5, TableUtility.GetUpgradePrice(200));
    }

    [Fact]
    public void SpeedAndWeightFractions_AreOneForTheStrongestCar()
    {
        CarTable.Parse(Cars((1, "A", "Car01", "a", 4, 10, 0, 0), (2, "B", "Car02", "b", 8, 5, 0, 0)));
        // The maxima to find are speed 8, from car 2, and weight 10, from car 1, so (8, 5) gives
        // 8/8 and 5/10.
        TableUtility.ResetCache();
        TableUtility.CalculateCarSpeedAndWeightPercent(8, 5, out float speed, out float weight);
        Assert.Equal((1f, 0.5f), (speed, weight));
    }
}
