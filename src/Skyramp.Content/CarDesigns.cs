using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Content;

/// <summary>
/// What makes one car look and drive as it does: body and cabin proportions, colours, wheels, mass and
/// balance, drive, suspension, grip, spin damping, pull and brakes, the tail-pipe mounts and the details
/// (roll cage, spoiler, bed, windows...) that tell the cars apart at a glance. Distances in metres from
/// the car's root (on the ground between the axles), mass in kilograms. <see cref="Throttle"/> and
/// <see cref="Brake"/> are torques per driven wheel (N·m) for the car's setting: the pull follows the car's
/// acceleration, mass, wheel size and drive; the heavy cars brake hard enough to hold on the start ramp.
/// <see cref="CabinGlass"/> is how far the cabin's colour goes from the paint towards glass (0 to 1).
/// </summary>
internal sealed record CarDesign(
    string Entity,
    Color Paint,
    Color Trim,
    Color Accent,
    Color Rim,
    Vector3 BodySize,
    float BodyRound,
    Vector3 CabinSize,
    float CabinZ,
    float WheelRadius,
    float WheelWidth,
    float TrackHalf,
    float AxleFront,
    float AxleRear,
    float RideHeight,
    float Mass,
    CarDriveType Drive,
    float NaturalFrequency,
    float DampingRatio,
    float ForwardGrip,
    float SidewaysGrip,
    float CenterOfMassHeight,
    float AngularDrag,
    float Throttle,
    float Brake,
    Vector3[] TailPipes,
    Action<CarKit> Details,
    float CabinGlass = 0.55f)
{
    /// <summary>Mass of each wheel (kg): 25, more for wheels bigger than 0.45 m.</summary>
    public float WheelMass => 25f * MathF.Max(1f, WheelRadius / 0.45f);

    /// <summary>Height of the body's centre above the ground.</summary>
    public float BodyY => WheelRadius + RideHeight + BodySize.Y * 0.5f;
}

/// <summary>The eight cars, in car table order (Car01 to Car08).</summary>
internal static class CarDesigns
{
    public static CarDesign For(string entity) =>
        Array.Find(All, d => d.Entity == entity) ?? throw new InvalidOperationException("no car design for " + entity);

    private static Vector3[] Pipes(float x, float y, float z) => x == 0 ? new[] { new Vector3(0, y, z) } : new[] { new Vector3(-x, y, z), new Vector3(x, y, z) };

    public static readonly CarDesign[] All =
    {
        // A light orange buggy: open cabin under a tube roll cage, big soft wheels, rear-wheel drive, tumbles easily.
        new("Car01", Hex("#F28C1F"), Hex("#2D2E33"), Hex("#FFD23F"), Hex("#C9CCD2"),
            new Vector3(1.7f, 0.45f, 3.2f), 0.12f, new Vector3(1.3f, 0.45f, 1.2f), -0.35f,
            0.42f, 0.34f, 0.86f, 1.15f, -1.15f, 0.12f, 900f, CarDriveType.RearWheelDrive, 7f, 0.55f, 1f, 1f, 0.15f, 0.05f, 1100f, 1040f,
            Pipes(0.3f, 0.45f, -1.7f), k => k.Cage("RollCage", k.Trim, k.Top - 0.02f, k.D.CabinZ - 0.1f, 1.4f, k.D.CabinSize.Y + 0.45f, 1.3f)),
        // A blue hatchback: short and tall, front-wheel drive, firm, with a roof spoiler and a roof rack.
        new("Car02", Hex("#3380F2"), Hex("#D9DBE5"), Hex("#1D2B4F"), Hex("#E6E8EE"),
            new Vector3(1.75f, 0.55f, 3.7f), 0.12f, new Vector3(1.55f, 0.55f, 2.0f), -0.35f,
            0.34f, 0.24f, 0.8f, 1.25f, -1.25f, 0.12f, 1150f, CarDriveType.FrontWheelDrive, 9f, 0.6f, 1f, 1.05f, 0.12f, 0.06f, 1160f, 1100f,
            Pipes(0, 0.35f, -1.95f), k =>
            {
                k.Box("Spoiler", new Vector3(k.D.CabinSize.X, 0.06f, 0.45f), new Vector3(0, k.Roof + 0.05f, k.D.CabinZ - k.D.CabinSize.Z * 0.5f - 0.1f), k.Trim);
                k.Rack("RoofRack", k.Trim, k.Roof + 0.08f, k.D.CabinZ + 0.2f, 1.25f, 1.2f);
            }),
        // A red pickup: long and heavy, four-wheel drive, loading bed and a bull bar in front.
        new("Car03", Hex("#C71F1F"), Hex("#333338"), Hex("#E5E5E5"), Hex("#B0B3BA"),
            new Vector3(1.95f, 0.65f, 4.6f), 0.12f, new Vector3(1.75f, 0.65f, 1.5f), 0.45f,
            0.44f, 0.32f, 0.92f, 1.55f, -1.45f, 0.12f, 1700f, CarDriveType.FullWheelDrive, 8f, 0.55f, 1f, 1f, 0.2f, 0.05f, 1190f, 1220f,
            Pipes(0.6f, 0.45f, -2.4f), k =>
            {
                float bedLen = k.HalfLen + (k.D.CabinZ - k.D.CabinSize.Z * 0.5f) - 0.1f;
                float bedZ = -k.HalfLen + bedLen * 0.5f + 0.05f;
                k.Box("Bed_L", new Vector3(0.08f, 0.35f, bedLen), new Vector3(-k.D.BodySize.X * 0.5f + 0.04f, k.Top + 0.17f, bedZ), k.Paint, deformable: true);
                k.Box("Bed_R", new Vector3(0.08f, 0.35f, bedLen), new Vector3(k.D.BodySize.X * 0.5f - 0.04f, k.Top + 0.17f, bedZ), k.Paint, deformable: true);
                k.Box("Tailgate", new Vector3(k.D.BodySize.X, 0.35f, 0.08f), new Vector3(0, k.Top + 0.17f, -k.HalfLen + 0.04f), k.Paint, deformable: true);
                k.Grille("BullBar", k.Accent, k.D.BodyY, k.HalfLen + 0.3f, 1.4f, 0.7f);
            }),
        // A black muscle car: long, low and wide, rear-wheel drive on fat rear tyres, yellow racing stripes, a
        // bonnet scoop and a rear wing; pulls hard and slides its tail.
        new("Car04", Hex("#1E1F24"), Hex("#3A3B42"), Hex("#FFC21A"), Hex("#D6D8DE"),
            new Vector3(1.95f, 0.5f, 4.7f), 0.1f, new Vector3(1.55f, 0.42f, 1.7f), -0.45f,
            0.38f, 0.36f, 0.9f, 1.55f, -1.5f, 0.1f, 1450f, CarDriveType.RearWheelDrive, 8.5f, 0.5f, 1.05f, 0.9f, 0.08f, 0.04f, 2070f, 2260f,
            Pipes(0.55f, 0.3f, -2.45f), k =>
            {
                k.Detail("Stripes", k.Accent,
                    MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.18f, 0.02f, k.D.BodySize.Z - 0.1f), 2), Matrix4x4.CreateTranslation(-0.16f, k.Top + 0.075f, 0)),
                    MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.18f, 0.02f, k.D.BodySize.Z - 0.1f), 2), Matrix4x4.CreateTranslation(0.16f, k.Top + 0.075f, 0)),
                    MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.18f, 0.02f, k.D.CabinSize.Z - 0.1f), 2), Matrix4x4.CreateTranslation(-0.16f, k.Roof + 0.005f, k.D.CabinZ)),
                    MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.18f, 0.02f, k.D.CabinSize.Z - 0.1f), 2), Matrix4x4.CreateTranslation(0.16f, k.Roof + 0.005f, k.D.CabinZ)));
                k.Box("Scoop", new Vector3(0.55f, 0.16f, 0.7f), new Vector3(0, k.Top + 0.14f, 1.35f), k.Trim, round: 0.05f);
                k.Wing("Wing", k.Trim, k.Top + 0.35f, -k.HalfLen + 0.3f, 1.8f, 0.35f);
            }),
        // A white rally car in green livery: four-wheel drive, grippy and lively, with a roof scoop, spot
        // lamps and mud flaps.
        new("Car05", Hex("#F2F2EE"), Hex("#22262B"), Hex("#2DB34A"), Hex("#2DB34A"),
            new Vector3(1.8f, 0.55f, 4.0f), 0.14f, new Vector3(1.55f, 0.55f, 1.9f), -0.3f,
            0.37f, 0.28f, 0.85f, 1.3f, -1.3f, 0.16f, 1250f, CarDriveType.FullWheelDrive, 8.5f, 0.6f, 1.2f, 1.25f, 0.12f, 0.05f, 900f, 1100f,
            Pipes(0.5f, 0.35f, -2.05f), k =>
            {
                k.Detail("Livery", k.Accent,
                    MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.02f, 0.22f, k.D.BodySize.Z - 0.3f), 2), Matrix4x4.CreateTranslation(-k.D.BodySize.X * 0.5f - 0.075f, k.D.BodyY - 0.05f, 0)),
                    MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.02f, 0.22f, k.D.BodySize.Z - 0.3f), 2), Matrix4x4.CreateTranslation(k.D.BodySize.X * 0.5f + 0.075f, k.D.BodyY - 0.05f, 0)),
                    MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.5f, 0.02f, k.D.BodySize.Z * 0.5f), 2), Matrix4x4.CreateTranslation(0, k.Top + 0.075f, k.HalfLen * 0.45f)));
                k.Box("RoofScoop", new Vector3(0.4f, 0.14f, 0.5f), new Vector3(0, k.Roof + 0.07f, k.D.CabinZ + 0.3f), k.Accent, round: 0.05f);
                k.Detail("SpotLamps", Hex("#FFF3B0"),
                    MeshBuilder.Transform(MeshBuilder.Cylinder(0.12f, 0.08f, 12, 1), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(-0.45f, k.D.BodyY + 0.05f, k.HalfLen + 0.25f)),
                    MeshBuilder.Transform(MeshBuilder.Cylinder(0.12f, 0.08f, 12, 1), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.45f, k.D.BodyY + 0.05f, k.HalfLen + 0.25f)));
                k.Box("MudFlap_L", new Vector3(0.3f, 0.3f, 0.03f), new Vector3(-k.D.TrackHalf, k.D.WheelRadius * 0.7f, k.D.AxleRear - k.D.WheelRadius - 0.12f), k.Trim);
                k.Box("MudFlap_R", new Vector3(0.3f, 0.3f, 0.03f), new Vector3(k.D.TrackHalf, k.D.WheelRadius * 0.7f, k.D.AxleRear - k.D.WheelRadius - 0.12f), k.Trim);
            }),
        // A purple monster truck on 0.78 m wheels: high, heavy and soft, four-wheel drive, lime roll bars; it
        // lands on its wheels and bounces.
        new("Car06", Hex("#7A2FD1"), Hex("#2A2A30"), Hex("#A8E61D"), Hex("#A8E61D"),
            new Vector3(2.0f, 0.6f, 4.0f), 0.16f, new Vector3(1.7f, 0.6f, 1.6f), -0.1f,
            0.78f, 0.6f, 1.2f, 1.5f, -1.5f, 0.35f, 2600f, CarDriveType.FullWheelDrive, 5.5f, 0.45f, 1.15f, 1.1f, 0.45f, 0.12f, 3350f, 4160f,
            Pipes(0.55f, 1.45f, -2.1f), k =>
            {
                k.Cage("RollBars", k.Accent, k.Top - 0.02f, -1.25f, 1.7f, 0.7f, 0.9f);
                k.Detail("Frame", k.Trim,
                    MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.16f, 0.16f, 3.4f), 2), Matrix4x4.CreateTranslation(-0.45f, k.D.WheelRadius + 0.12f, 0)),
                    MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.16f, 0.16f, 3.4f), 2), Matrix4x4.CreateTranslation(0.45f, k.D.WheelRadius + 0.12f, 0)),
                    MeshBuilder.Transform(MeshBuilder.Box(new Vector3(2.2f, 0.14f, 0.14f), 2), Matrix4x4.CreateTranslation(0, k.D.WheelRadius, k.D.AxleFront)),
                    MeshBuilder.Transform(MeshBuilder.Box(new Vector3(2.2f, 0.14f, 0.14f), 2), Matrix4x4.CreateTranslation(0, k.D.WheelRadius, k.D.AxleRear)));
                k.Box("Lamps", new Vector3(1.2f, 0.14f, 0.14f), new Vector3(0, k.Roof + 0.1f, k.D.CabinZ + 0.7f), Hex("#FFF3B0"));
            }),
        // A low cyan sports wedge: wide, light, stiff and very grippy, rear-wheel drive, the fastest pull; a
        // black rear diffuser and wing.
        new("Car07", Hex("#19C2D6"), Hex("#141518"), Hex("#F2F2F2"), Hex("#2A2B30"),
            new Vector3(2.0f, 0.36f, 4.3f), 0.08f, new Vector3(1.4f, 0.34f, 1.5f), -0.35f,
            0.34f, 0.32f, 0.92f, 1.45f, -1.4f, 0.06f, 1100f, CarDriveType.RearWheelDrive, 11f, 0.7f, 1.25f, 1.35f, 0.02f, 0.03f, 1610f, 1530f,
            Pipes(0.3f, 0.25f, -2.2f), k =>
            {
                k.Box("Nose", new Vector3(k.D.BodySize.X - 0.2f, 0.12f, 1.1f), new Vector3(0, k.Top - 0.02f, k.HalfLen - 0.45f), k.Paint, round: 0.05f, deformable: true);
                k.Wing("Wing", k.Trim, k.Top + 0.3f, -k.HalfLen + 0.25f, 1.9f, 0.3f);
                k.Box("Diffuser", new Vector3(1.6f, 0.14f, 0.3f), new Vector3(0, k.D.BodyY - 0.12f, -k.HalfLen - 0.1f), k.Trim);
                k.Detail("Stripe", k.Accent, MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.12f, 0.02f, k.D.BodySize.Z - 0.2f), 2), Matrix4x4.CreateTranslation(0, k.Top + 0.015f, 0)));
            }),
        // A long yellow school bus: the heaviest and tallest, rear-wheel drive, soft, high centre of mass; it
        // hardly flips but slides and rolls over; a row of windows down each side.
        new("Car08", Hex("#FFC414"), Hex("#222326"), Hex("#222326"), Hex("#D6D8DE"),
            new Vector3(2.2f, 0.9f, 6.6f), 0.1f, new Vector3(2.15f, 0.95f, 5.6f), -0.4f,
            0.5f, 0.36f, 0.95f, 2.25f, -2.05f, 0.15f, 3200f, CarDriveType.RearWheelDrive, 6.5f, 0.5f, 1f, 0.95f, 0.75f, 0.15f, 4000f, 6560f,
            Pipes(0, 0.4f, -3.35f), k =>
            {
                var windows = new List<Mesh>();
                for (int i = 0; i < 6; i++)
                {
                    float z = k.D.CabinZ - k.D.CabinSize.Z * 0.5f + 0.55f + i * 0.85f;
                    float y = k.Top + k.D.CabinSize.Y * 0.55f;
                    windows.Add(MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.03f, 0.45f, 0.62f), 1), Matrix4x4.CreateTranslation(-k.D.CabinSize.X * 0.5f - 0.01f, y, z)));
                    windows.Add(MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.03f, 0.45f, 0.62f), 1), Matrix4x4.CreateTranslation(k.D.CabinSize.X * 0.5f + 0.01f, y, z)));
                }
                windows.Add(MeshBuilder.Transform(MeshBuilder.Box(new Vector3(1.8f, 0.5f, 0.03f), 1), Matrix4x4.CreateTranslation(0, k.Top + k.D.CabinSize.Y * 0.55f, k.D.CabinZ + k.D.CabinSize.Z * 0.5f + 0.01f)));
                k.Detail("Windows", Hex("#9CC9E8"), windows.ToArray());
                k.Detail("Bands", k.Trim,
                    MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.03f, 0.08f, k.D.BodySize.Z - 0.2f), 1), Matrix4x4.CreateTranslation(-k.D.BodySize.X * 0.5f - 0.07f, k.D.BodyY, 0)),
                    MeshBuilder.Transform(MeshBuilder.Box(new Vector3(0.03f, 0.08f, k.D.BodySize.Z - 0.2f), 1), Matrix4x4.CreateTranslation(k.D.BodySize.X * 0.5f + 0.07f, k.D.BodyY, 0)));
                k.Box("StopSign", new Vector3(0.04f, 0.35f, 0.35f), new Vector3(-k.D.BodySize.X * 0.5f - 0.12f, k.D.BodyY + 0.2f, k.HalfLen - 1.2f), Hex("#D62828"));
            }, CabinGlass: 0.1f),
    };

    private static Color Hex(string hex) => Color.FromHex(hex);
}
