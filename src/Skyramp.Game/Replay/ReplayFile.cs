using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>A replay file that cannot be used; the message names the file and the fault.</summary>
public sealed class ReplayFileException(string message) : Exception(message);

/// <summary>
/// A recorded run on disk (<c>--replay-save PATH</c> writes one, <c>--replay PATH</c> shows one).
/// Binary, little-endian:
/// <code>
/// "SKYRAMP-REPLAY"  14 bytes ASCII
/// version           u16 (1)
/// map, car          i32, i32 (level table key, car table key)
/// objects           i32 n, then n names (u8-length-prefixed UTF-8 as BinaryWriter writes strings):
///                   "car:" + path below the car's root, or "scene:" + path from a scene root, names joined by '/'
/// samples           i32 s, then s times: time f64 (s, increasing), camera position 3 x f32, camera rotation u64,
///                   camera field of view f32, then n times: position 3 x f32, rotation u64
/// events            i32 e, then e times: time f32, kind u8, amount i32, position 3 x f32
/// checksum          32 bytes: SHA-256 of everything before it
/// </code>
/// A rotation u64 holds x, y, z, w (w not negative) at 16 bits each, as signed fractions of 32767, x in the low bits.
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "SKYRAMP-REPLAY";
    public const ushort Version = 1;
    private const int ChecksumBytes = 32;

    public int Map { get; init; }
    public int Car { get; init; }
    public string[] Paths { get; init; } = Array.Empty<string>();
    public ReplayClip Clip { get; init; } = null!;

    /// <summary>Where the game writes the replay of each run as it reaches the evaluation (<c>--replay-save</c>), or null.</summary>
    public static string? SavePath { get; set; }

    public static byte[] Encode(int map, int car, IReadOnlyList<string> paths, ReplayClip clip)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Encoding.ASCII.GetBytes(Magic));
            w.Write(Version);
            w.Write(map);
            w.Write(car);
            w.Write(paths.Count);
            for (int i = 0; i < paths.Count; i++) w.Write(paths[i]);
            w.Write(clip.SampleCount);
            for (int s = 0; s < clip.SampleCount; s++)
            {
                double time = clip.SampleTime(s);
                clip.Locate(time, out int slot, out _, out _);
                clip.CameraAt(slot, slot, 0, out var cp, out var cr, out var fov);
                w.Write(time);
                Write(w, cp);
                w.Write(ReplayClip.PackRotation(cr));
                w.Write(fov);
                for (int o = 0; o < clip.ObjectCount; o++)
                {
                    clip.PoseAt(slot, slot, 0, o, out var p, out var r);
                    Write(w, p);
                    w.Write(ReplayClip.PackRotation(r));
                }
            }
            w.Write(clip.EventCount);
            for (int i = 0; i < clip.EventCount; i++)
            {
                var e = clip.GetEvent(i);
                w.Write(e.Time);
                w.Write((byte)e.Kind);
                w.Write(e.Amount);
                Write(w, e.Position);
            }
        }
        ms.Write(SHA256.HashData(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        return ms.ToArray();
    }

    /// <summary>Writes the file whole or not at all (through a temporary file beside it, as the save file is written).</summary>
    public static void Save(string path, int map, int car, IReadOnlyList<string> paths, ReplayClip clip) =>
        DataFiles.WriteAtomic(Path.GetFullPath(path), Encode(map, car, paths, clip));

    public static ReplayFile Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ReplayFileException($"cannot read replay {path}: {e.Message}");
        }
        return Decode(bytes, path);
    }

    public static ReplayFile Decode(byte[] bytes, string name)
    {
        var magic = Encoding.ASCII.GetBytes(Magic);
        if (bytes.Length < magic.Length + 2 || !bytes.AsSpan(0, magic.Length).SequenceEqual(magic))
            throw new ReplayFileException($"{name} is not a Skyramp replay");
        ushort version = BitConverter.ToUInt16(bytes, magic.Length);
        if (version != Version) throw new ReplayFileException($"{name}: replay version {version}; this build reads version {Version}");
        if (bytes.Length < magic.Length + 2 + ChecksumBytes) throw new ReplayFileException($"{name}: replay is damaged (cut short)");
        int body = bytes.Length - ChecksumBytes;
        if (!SHA256.HashData(bytes.AsSpan(0, body)).AsSpan().SequenceEqual(bytes.AsSpan(body)))
            throw new ReplayFileException($"{name}: replay is damaged (checksum mismatch)");
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, magic.Length + 2, body - magic.Length - 2), Encoding.UTF8);
            int map = r.ReadInt32(), car = r.ReadInt32();
            int n = Count(r, 1, 1 << 20, "objects", name);
            var paths = new string[n];
            for (int i = 0; i < n; i++) paths[i] = r.ReadString();
            int samples = Count(r, 1, ReplayClip.MaxSamples, "samples", name);
            var clip = new ReplayClip(n, samples);
            for (int s = 0; s < samples; s++)
            {
                double time = r.ReadDouble();
                if (!double.IsFinite(time) || (s > 0 && time < clip.EndTime)) throw new ReplayFileException($"{name}: replay is damaged (sample {s} goes back in time)");
                int slot = clip.BeginSample(time);
                var cp = ReadVector(r);
                var cr = ReplayClip.UnpackRotation(r.ReadUInt64());
                clip.SetCamera(slot, cp, cr, r.ReadSingle());
                for (int o = 0; o < n; o++) clip.SetPose(slot, o, ReadVector(r), ReplayClip.UnpackRotation(r.ReadUInt64()));
            }
            int events = Count(r, 0, ReplayClip.MaxEvents, "events", name);
            for (int i = 0; i < events; i++)
            {
                float t = r.ReadSingle();
                byte kind = r.ReadByte();
                if (!Enum.IsDefined((ReplayEventKind)kind)) throw new ReplayFileException($"{name}: replay is damaged (event {i} of unknown kind {kind})");
                int amount = r.ReadInt32();
                clip.AddEvent(new ReplayEvent(t, (ReplayEventKind)kind, amount, ReadVector(r)));
            }
            if (r.BaseStream.Position != r.BaseStream.Length) throw new ReplayFileException($"{name}: replay is damaged (data after the events)");
            return new ReplayFile { Map = map, Car = car, Paths = paths, Clip = clip };
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentOutOfRangeException or IOException or DecoderFallbackException)
        {
            throw new ReplayFileException($"{name}: replay is damaged ({e.Message})");
        }
    }

    private static int Count(BinaryReader r, int min, int max, string what, string name)
    {
        int v = r.ReadInt32();
        if (v < min || v > max) throw new ReplayFileException($"{name}: replay is damaged ({v} {what}, expected {min} to {max})");
        return v;
    }

    private static void Write(BinaryWriter w, Vector3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>Finds each path's object: below <paramref name="carRoot"/> for "car:" paths, from the scene roots otherwise; null where none.</summary>
    public static Transform?[] Resolve(IReadOnlyList<string> paths, Transform? carRoot)
    {
        var result = new Transform?[paths.Count];
        for (int i = 0; i < paths.Count; i++)
        {
            var p = paths[i];
            if (p.StartsWith("car:", StringComparison.Ordinal)) result[i] = carRoot == null ? null : Walk(carRoot, p[4..]);
            else if (p.StartsWith("scene:", StringComparison.Ordinal)) result[i] = FindInScenes(p[6..]);
        }
        return result;
    }

    private static Transform? Walk(Transform from, string path)
    {
        if (path.Length == 0) return from;
        var t = from;
        foreach (var part in path.Split('/'))
        {
            Split(part, out var name, out int k);
            Transform? next = null;
            for (int c = 0; c < t.ChildCount && next == null; c++)
                if (t.GetChild(c).GameObject.Name == name && k-- == 0) next = t.GetChild(c);
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    private static void Split(string part, out string name, out int k)
    {
        int hash = part.LastIndexOf('#');
        if (hash > 0 && int.TryParse(part.AsSpan(hash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out k))
        {
            name = part[..hash];
            return;
        }
        name = part;
        k = 0;
    }

    /// <summary>The root objects of every loaded scene, the persistent one last, in a fixed order.</summary>
    internal static IEnumerable<GameObject> SceneRoots()
    {
        var world = World.Current;
        if (world == null) yield break;
        foreach (var scene in world.Scenes)
            foreach (var root in scene.RootObjects)
                yield return root;
        foreach (var root in world.PersistentScene.RootObjects) yield return root;
    }

    private static Transform? FindInScenes(string path)
    {
        int slash = path.IndexOf('/');
        Split(slash < 0 ? path : path[..slash], out var rootName, out int k);
        foreach (var root in SceneRoots())
        {
            if (root.Name != rootName || k-- > 0) continue;
            return slash < 0 ? root.Transform : Walk(root.Transform, path[(slash + 1)..]);
        }
        return null;
    }
}
