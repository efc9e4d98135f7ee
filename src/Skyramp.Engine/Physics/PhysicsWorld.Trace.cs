using System.Globalization;
using System.Runtime.InteropServices;

namespace Skyramp.Engine;

/// <summary>
/// The state trace, for finding where two processes that should repeat each other part. With
/// <c>SKYRAMP_STATE_TRACE=1</c> every step appends one line to <c>state-trace.txt</c> in the data folder:
/// step, frame, body count, a hash over every body's position, orientation, velocities and activity (bit for
/// bit), the solver's contact count and a hash over its contact list in the solver's order. With
/// <c>SKYRAMP_STATE_TRACE_DETAIL=N</c> it also lists every body and contact before and after steps N to N+2.
/// Off (the default) it costs one test per step.
/// </summary>
public sealed partial class PhysicsWorld
{
    private static readonly bool TraceWanted = Environment.GetEnvironmentVariable("SKYRAMP_STATE_TRACE") == "1";
    private static readonly long TraceDetailFrom =
        long.TryParse(Environment.GetEnvironmentVariable("SKYRAMP_STATE_TRACE_DETAIL"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;
    private StreamWriter? trace;

    private StreamWriter TraceFile => trace ??= new StreamWriter(Path.Combine(Application.PersistentDataPath, "state-trace.txt"));

    private static ulong Fnv(ulong h, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    private void TraceStep()
    {
        if (!TraceWanted) return;
        ulong bodyHash = 14695981039346656037UL;
        for (int i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].body!;
            var p = jb.Position; var q = jb.Orientation; var v = jb.Velocity; var w = jb.AngularVelocity;
            Span<float> s = [p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z, jb.IsActive ? 1f : 0f];
            bodyHash = Fnv(bodyHash, MemoryMarshal.AsBytes(s));
        }
        ulong contactHash = 14695981039346656037UL;
        var contacts = world.RawData.ActiveContacts;
        foreach (ref var c in contacts)
        {
            Span<ulong> k = [c.Key.Key1, c.Key.Key2, (ulong)c.UsageMask];
            contactHash = Fnv(contactHash, MemoryMarshal.AsBytes(k));
        }
        TraceFile.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{StepCount} {Time.FrameCount} {bodies.Count} {bodyHash:x16} {contacts.Length} {contactHash:x16}"));
    }

    private void TraceDetail(string when)
    {
        if (TraceDetailFrom < 0 || StepCount + 1 < TraceDetailFrom || StepCount + 1 > TraceDetailFrom + 2) return;
        var w = TraceFile;
        var contacts = world.RawData.ActiveContacts;
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{when} step {StepCount + (when == "pre" ? 1 : 0)} frame {Time.FrameCount} bodies {bodies.Count} contacts {contacts.Length}"));
        for (int i = 0; i < bodies.Count; i++)
        {
            var jb = bodies[i].body!;
            var p = jb.Position; var q = jb.Orientation; var v = jb.Velocity; var av = jb.AngularVelocity;
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {i} {bodies[i].GameObject.Name} active {jb.IsActive} p {Bits(p.X)} {Bits(p.Y)} {Bits(p.Z)} q {Bits(q.X)} {Bits(q.Y)} {Bits(q.Z)} {Bits(q.W)} v {Bits(v.X)} {Bits(v.Y)} {Bits(v.Z)} w {Bits(av.X)} {Bits(av.Y)} {Bits(av.Z)} contacts {jb.Contacts.Count}"));
        }
        foreach (ref var c in contacts) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  contact {c.Key.Key1} {c.Key.Key2} mask {c.UsageMask}"));
    }

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);

    private void CloseTrace()
    {
        trace?.Dispose();
        trace = null;
    }
}
