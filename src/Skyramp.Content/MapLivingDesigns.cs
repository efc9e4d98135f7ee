/*
 * Holds the hand-placed moving objects and hazards of maps 1 to 12 as plain data. Each nested
 * record of LivingObject is one kind and carries only the placement values that kind needs, so a
 * consumer tells kinds apart by type. For picks the list of a level and builds a new array on each
 * call. Positions are literals in metres from the kicker's lip; they do not scale with the map's
 * length, so a change to a length in the level table leaves them where they are.
 */
namespace Skyramp.Content;

/// <summary>One moving object or hazard of a map, placed along the track (z from the kicker's lip, x across).</summary>
internal abstract record LivingObject
{
    public sealed record Balloon(float X, float Y, float Z) : LivingObject;
    /// <summary>
    /// Has no X: FromLeft gives the side it comes from instead, as for Train.
    /// </summary>
    public sealed record Airliner(float Y, float Z, bool FromLeft) : LivingObject;
    public sealed record PropPlane(float X, float Z) : LivingObject;
    public sealed record Meteor(float X, float Z) : LivingObject;
    public sealed record Rocket(float X, float Z) : LivingObject;
    public sealed record Train(float Z, bool FromLeft) : LivingObject;
    public sealed record Windmill(float X, float Z) : LivingObject;
    public sealed record Spinner(float X, float Z) : LivingObject;
    public sealed record Laser(float X, float Z) : LivingObject;
    /// <summary>
    /// The maps below use a Factor from 0.7 to 1 and a Pitch from 38 to 62, with X at 0 so that it
    /// lies on the track's centre line.
    /// </summary>
    public sealed record Trampoline(float X, float Z, float Factor, float Pitch) : LivingObject;
    /// <summary>
    /// Rows is 4 to 6 in the maps below, and X stays within 3 m of the centre line, in the car's
    /// way.
    /// </summary>
    public sealed record Tower(float X, float Z, int Rows) : LivingObject;
    public sealed record TyrePile(float X, float Z) : LivingObject;
    public sealed record Stream(float Z, float Width) : LivingObject;
}

/// <summary>
/// Each map's own living furniture: map 1 keeps to two drifting balloons high above a gentle tutorial; every
/// later map has at least two kinds of its own, and maps 11 and 12 are built around them.
/// </summary>
internal static class MapLivingDesigns
{
    /// <summary>
    /// The length serves only the exception's message. A level outside 1 to 12 throws rather than
    /// returning an empty list, so a new row in the level table needs its own arm here, even though
    /// MapDesigns.All generates a design for any level from 4 up. When adding an object, keep its z
    /// in step with the walls and stacks of the same level's MapDesign, since nothing here checks
    /// for overlap.
    /// </summary>
    public static LivingObject[] For(int level, float length) => level switch
    {
        1 => [new LivingObject.Balloon(-18, 22, 165), new LivingObject.Balloon(24, 30, 205)],
        2 => [new LivingObject.Balloon(-20, 20, 70), new LivingObject.Windmill(-26, 95), new LivingObject.Windmill(30, 40), new LivingObject.TyrePile(0, 108)],
        3 => [new LivingObject.Train(100, true), new LivingObject.Trampoline(0, 62, 0.7f, 62), new LivingObject.Balloon(28, 40, 150)],
        4 => [new LivingObject.Rocket(-20, 130), new LivingObject.Tower(-2.5f, 80, 4), new LivingObject.Tower(3, 160, 5)],
        5 => [new LivingObject.Airliner(34, 150, true), new LivingObject.Tower(0, 140, 5), new LivingObject.Balloon(-18, 24, 175), new LivingObject.Spinner(-22, 60)],
        6 => [new LivingObject.PropPlane(26, 30), new LivingObject.Train(170, false), new LivingObject.Windmill(-30, 120), new LivingObject.TyrePile(-1, 225)],
        7 => [new LivingObject.Windmill(28, 90), new LivingObject.Meteor(-3, 150), new LivingObject.Meteor(5, 230), new LivingObject.Laser(-16, 140)],
        8 => [new LivingObject.Stream(135, 7), new LivingObject.TyrePile(0, 205), new LivingObject.Rocket(-22, 250), new LivingObject.Spinner(22, 90)],
        9 => [new LivingObject.Laser(16, 180), new LivingObject.Balloon(-16, 26, 140), new LivingObject.Train(265, true), new LivingObject.Spinner(-22, 320)],
        10 => [new LivingObject.Trampoline(0, 95, 0.95f, 42), new LivingObject.Meteor(-4, 200), new LivingObject.Meteor(4, 300), new LivingObject.Tower(-3, 150, 5), new LivingObject.Tower(3, 360, 6)],
        11 =>
        [
            new LivingObject.Trampoline(0, 100, 1f, 45), new LivingObject.Trampoline(0, 230, 0.9f, 38), new LivingObject.Rocket(-22, 170),
            new LivingObject.Laser(-16, 290), new LivingObject.Train(360, false), new LivingObject.Stream(200, 8), new LivingObject.Tower(0, 420, 6),
            new LivingObject.Windmill(-30, 60),
        ],
        12 =>
        [
            new LivingObject.Airliner(40, 120, false), new LivingObject.PropPlane(-26, 20), new LivingObject.Meteor(-3, 180), new LivingObject.Meteor(4, 330),
            new LivingObject.Trampoline(0, 105, 1f, 44), new LivingObject.Laser(16, 250), new LivingObject.Laser(-16, 400), new LivingObject.Train(300, true),
            new LivingObject.Tower(-3, 200, 5), new LivingObject.Tower(3, 470, 6), new LivingObject.Stream(150, 7), new LivingObject.TyrePile(0, 520),
            new LivingObject.Spinner(22, 60),
        ],
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, $"map {level} (length {length}) has no living objects designed"),
    };
}
