namespace Table;

/// <summary>Engine level rows.</summary>
public static partial class EngineLevelTable
{
    public static void Parse(byte[] bytes) { }
}

/// <summary>Boost level rows.</summary>
public static partial class BoostLevelTable
{
    public static void Parse(byte[] bytes) { }
}

/// <summary>Upgrade price rows.</summary>
public static partial class UpgradePriceTable
{
    public static void Parse(byte[] bytes) { }
}

/// <summary>Car rows.</summary>
public static partial class CarTable
{
    public static void Parse(byte[] bytes) { }
}

/// <summary>Map level rows.</summary>
public static partial class LevelTable
{
    public static void Parse(byte[] bytes) { }
}
