namespace Skyramp.Content;

/// <summary>
/// How each map is shaped and dressed. The kicker's lip stands at z = 0 and the track runs along +z, so the
/// car's jump distance is its z; the end area starts at the level's map length.
/// </summary>
internal sealed record MapDesign
{
    public required int Level { get; init; }
    public required float MapLength { get; init; }

    /// <summary>Height of the road at the start point, metres above the ground.</summary>
    public required float TopHeight { get; init; }

    /// <summary>Slope of the descent, degrees.</summary>
    public required float DescentSlope { get; init; }

    /// <summary>Height of the road where the descent levels out.</summary>
    public float BottomHeight { get; init; } = 4f;

    /// <summary>Angle of the kicker at its lip, degrees.</summary>
    public required float KickerAngle { get; init; }

    public required MapTheme Theme { get; init; }

    /// <summary>Distance of the nitrogen trigger before the lip: the road left to burn nitrogen on.</summary>
    public float NitrogenBeforeLip { get; init; } = 30f;

    /// <summary>Scale of the bends, the flat and the kicker (shorter roads give less time to gain speed).</summary>
    public float SectionScale { get; init; } = 1f;

    /// <summary>Walls of loose crates across the flight zone: (z, crates across, rows high).</summary>
    public (float z, int across, int high)[] Walls { get; init; } = [];

    /// <summary>Stacks of loose crates: (x, z, height).</summary>
    public (float x, float z, int high)[] Stacks { get; init; } = [];

    /// <summary>Rows of fixed hay bales across the field (z): a car that lands short rolls into them, a strong jump clears them.</summary>
    public float[] Barriers { get; init; } = [];

    /// <summary>Rows of loose barrels: (z, count).</summary>
    public (float z, int count)[] Barrels { get; init; } = [];

    /// <summary>Scenery seed: trees, rocks and hills differ from map to map.</summary>
    public int Seed { get; init; }

    public int TreeCount { get; init; } = 90;
}

/// <summary>The colours and scenery kind of a map.</summary>
internal sealed record MapTheme
{
    public required string Name { get; init; }
    public required string Grass { get; init; }
    public required string GrassDark { get; init; }
    public required string Hill { get; init; }
    public required string[] Leaves { get; init; }
    public required string Trunk { get; init; }
    public required string SkyTop { get; init; }
    public required string SkyHorizon { get; init; }
    public required string RampSide { get; init; }
    public required string Field { get; init; }
    public required string FieldAlt { get; init; }
    public required string[] Crates { get; init; }
    public string Fence { get; init; } = "#F4EDE1";
    public string Rock { get; init; } = "#9A958F";

    /// <summary>Pines (cones) instead of round crowns.</summary>
    public bool Pines { get; init; }

    /// <summary>Cacti instead of trees.</summary>
    public bool Cacti { get; init; }

    public float Fog { get; init; } = 0.0028f;
}

internal static class MapDesigns
{
    public static readonly MapTheme Meadow = new()
    {
        Name = "Meadow", Grass = "#79C95A", GrassDark = "#5DAE4B", Hill = "#86CF63", Leaves = ["#4FB35F", "#3E9B52", "#8BCF4F"],
        Trunk = "#8A5A3B", SkyTop = "#4F9DF0", SkyHorizon = "#CDE7FA", RampSide = "#F2C14E", Field = "#9BD66E", FieldAlt = "#8ACB62",
        Crates = ["#F4A259", "#5B8DEF", "#F25C54", "#F7D154"],
    };

    public static readonly MapTheme Autumn = new()
    {
        Name = "Autumn", Grass = "#B9C45A", GrassDark = "#9FAE4A", Hill = "#C8B35A", Leaves = ["#F28C28", "#E4572E", "#F2C14E", "#C8553D"],
        Trunk = "#6E4A32", SkyTop = "#6C9BD9", SkyHorizon = "#F6DDBF", RampSide = "#4D9DE0", Field = "#D2CF6E", FieldAlt = "#C4C062",
        Crates = ["#7B5EA7", "#3BB273", "#E15554", "#4D9DE0"], Fence = "#FFFFFF",
    };

    public static readonly MapTheme Snow = new()
    {
        Name = "Snow", Grass = "#EEF3F7", GrassDark = "#DCE6EE", Hill = "#F7FAFC", Leaves = ["#2F7D5B", "#3A8F66", "#276B4E"],
        Trunk = "#6B4A34", SkyTop = "#7FA8D9", SkyHorizon = "#E8F0F8", RampSide = "#E4572E", Field = "#E2ECF3", FieldAlt = "#D3E1EC",
        Crates = ["#E4572E", "#3C8DBC", "#F2C14E", "#5BC0BE"], Pines = true, Fence = "#A0522D", Rock = "#B8C2CC", Fog = 0.004f,
    };

    public static readonly MapTheme Desert = new()
    {
        Name = "Desert", Grass = "#E9C98B", GrassDark = "#DDB877", Hill = "#D9915A", Leaves = ["#5E9E4D", "#6FAF56"],
        Trunk = "#5E9E4D", SkyTop = "#3D8BE0", SkyHorizon = "#FBE3C2", RampSide = "#3BB273", Field = "#F0D49C", FieldAlt = "#E6C88E",
        Crates = ["#3C8DBC", "#E15554", "#7B5EA7", "#F7F3EA"], Cacti = true, Fence = "#8A5A3B", Rock = "#C46B3E", Fog = 0.0022f,
    };

    private static readonly MapTheme[] Themes = [Meadow, Autumn, Snow, Desert];

    /// <summary>The design of every level of the level table, in level order.</summary>
    public static MapDesign[] All()
    {
        var designs = new List<MapDesign>
        {
            // A short tutorial: a short steep ramp, a few stacks and one long wall across the field.
            new()
            {
                Level = 1, MapLength = Length(1), TopHeight = 20, DescentSlope = 45, BottomHeight = 1.2f, KickerAngle = 16, NitrogenBeforeLip = 8, SectionScale = 0.75f, Theme = Meadow, Seed = 11, TreeCount = 80,
                // Low walls of loose crates across the field; the end area is reached with a few upgrades.
                Walls = [(96.5f, 8, 1)],
                Stacks = [(-3, 45, 2), (3.5f, 58, 3), (-8, 96, 2), (8, 104, 3)],
                Barrels = [(62, 4)],
            },
            new()
            {
                Level = 2, MapLength = Length(2), TopHeight = 23, DescentSlope = 42, BottomHeight = 1.2f, KickerAngle = 14, NitrogenBeforeLip = 10, SectionScale = 0.85f, Theme = Autumn, Seed = 23, TreeCount = 110,
                Barriers = [92], Walls = [(52, 6, 2), (93.5f, 8, 1), (128, 7, 1)],
                Stacks = [(-3, 40, 3), (2.5f, 70, 4), (-1.5f, 110, 3), (3, 140, 2)],
                Barrels = [(62, 5), (118, 4)],
            },
            new()
            {
                Level = 3, MapLength = Length(3), TopHeight = 32, DescentSlope = 40, BottomHeight = 1.2f, KickerAngle = 14, NitrogenBeforeLip = 12, SectionScale = 1.0f, Theme = Snow, Seed = 37, TreeCount = 130,
                Barriers = [110], Walls = [(48, 7, 2), (84, 8, 3), (111.5f, 8, 1), (152, 9, 2)],
                Stacks = [(-3, 36, 4), (2.5f, 66, 5), (-2, 100, 4), (3, 136, 3), (0, 166, 3)],
                Barrels = [(58, 6), (108, 5), (144, 4)],
            },
        };
        for (int level = 4; level <= DataDesign.Levels.Length; level++)
        {
            float length = Length(level);
            int k = level - 3;
            var walls = new List<(float, int, int)>();
            var stacks = new List<(float, float, int)>();
            var barrels = new List<(float, int)>();
            for (float z = 46; z < length - 20; z += 34 - Math.Min(k, 8))
            {
                walls.Add((z, 6 + (int)(z / 60) % 4, 1 + (int)(z / 45) % 3));
                stacks.Add((((int)z % 2 == 0 ? -1 : 1) * 2.8f, z + 14, 2 + (int)(z / 50) % 4));
                if ((int)(z / 34) % 2 == 0) barrels.Add((z + 22, 4 + k % 3));
            }
            designs.Add(new()
            {
                Level = level, MapLength = length, TopHeight = 32 + 3 * k, DescentSlope = 40, BottomHeight = 1.2f, KickerAngle = Math.Min(14 + k * 0.5f, 18), NitrogenBeforeLip = 12 + 2 * k, SectionScale = MathF.Min(1.0f + 0.05f * k, 1.4f),
                Theme = Themes[(level - 1) % Themes.Length], Seed = 37 + 13 * k, TreeCount = 120 + 10 * k,
                Walls = walls.ToArray(), Stacks = stacks.ToArray(), Barrels = barrels.ToArray(),
            });
        }
        return designs.ToArray();
    }

    private static float Length(int level) => DataDesign.Levels.First(l => l.Id == level).MapLength;
}
