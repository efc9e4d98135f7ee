/*
 * Walks a TrueType font and returns the first fault as text, or null when none is found. Fault
 * finds the tables, checks their sizes and the glyph locations, then sends each glyph through
 * Glyph, which hands plain outlines to Simple and calls itself for the parts of composites. Cmap
 * and Subtable check the character maps last. The order matters: Glyph slices the glyph table
 * without a test of its own, relying on the location pass before it. The number readers return 0
 * outside their span, so lengths are checked separately.
 */
using System.Buffers.Binary;

namespace Skyramp.Engine;

/// <summary>
/// Checks a TrueType font in managed code before the native font rasteriser sees it. That rasteriser
/// trusts every offset in the file, so a font cut short or damaged makes it read out of bounds and crash
/// the process. Checked: the table directory, the tables the rasteriser reads (head, maxp, hhea, hmtx,
/// loca, glyf, cmap) within the file, glyph locations in order and within the glyph table, every glyph's
/// contours, flags and coordinates within its bytes, composite glyphs naming existing glyphs without a
/// cycle, and the character map's segments within its table.
/// </summary>
public static class TrueTypeCheck
{
    /// <summary>
    /// Stops cycles that pass through several glyphs, such as A holding B and B holding A; the
    /// direct case is caught by comparing the indexes. Levels 0 to 15 may be composites.
    /// </summary>
    private const int MaxCompositeDepth = 16;

    /// <summary>
    /// A ref struct because it holds spans over the caller's bytes; it cannot outlive the call to
    /// Fault.
    /// </summary>
    private ref struct Font
    {
        public ReadOnlySpan<byte> File;
        public ReadOnlySpan<byte> Glyf;
        public ReadOnlySpan<byte> Loca;
        public int NumGlyphs;
        public bool LongLoca;
        public int MaxBox;
    }

    /// <summary>Null when <paramref name="file"/> is a TrueType font the rasteriser can read, else why not.</summary>
    public static string? Fault(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return "cut short (no table directory)";
        uint version = U32(file, 0);
        if (version != 0x00010000 && version != 0x74727565) return "not a TrueType font (unknown version)";
        int tables = U16(file, 4);
        // The header takes 12 bytes and a directory record 16, with the tag at 0, the offset at 8
        // and the length at 12.
        if (tables == 0 || 12 + tables * 16 > file.Length) return "the table directory runs past the end of the file";
        ReadOnlySpan<byte> head = default, maxp = default, hhea = default, hmtx = default, loca = default, glyf = default, cmap = default;
        for (int i = 0; i < tables; i++)
        {
            int r = 12 + i * 16;
            uint offset = U32(file, r + 8), length = U32(file, r + 12);
            // The offset is tested first and the subtraction is done as long, so a huge offset or
            // length cannot wrap round. This applies to all tables in the directory, including
            // those not used below.
            if (offset > file.Length || length > file.Length - offset) return $"table {Tag(file, r)} runs past the end of the file";
            var body = file.Slice((int)offset, (int)length);
            // The rasteriser takes the first table of each tag.
            switch (Tag(file, r))
            {
                case "head" when head.IsEmpty: head = body; break;
                case "maxp" when maxp.IsEmpty: maxp = body; break;
                case "hhea" when hhea.IsEmpty: hhea = body; break;
                case "hmtx" when hmtx.IsEmpty: hmtx = body; break;
                case "loca" when loca.IsEmpty: loca = body; break;
                case "glyf" when glyf.IsEmpty: glyf = body; break;
                case "cmap" when cmap.IsEmpty: cmap = body; break;
            }
        }
        // These minimum sizes cover the fixed fields read below, such as bytes 50 and 51 of head
        // and 34 and 35 of hhea. Without them a missing field would quietly read as 0.
        if (head.Length < 54) return "no usable head table";
        if (maxp.Length < 6) return "no usable maxp table";
        if (hhea.Length < 36) return "no usable hhea table";
        if (cmap.Length < 4) return "no usable cmap table";
        if (glyf.IsEmpty || loca.IsEmpty) return "no glyph outlines (glyf and loca tables)";
        if (U16(head, 18) == 0) return "head: units per em is 0";
        int locaFormat = S16(head, 50);
        if (locaFormat is not (0 or 1)) return "head: unknown glyph location format";
        // The rasteriser scales by the line height (ascent - descent): zero or tiny would blow every glyph
        // up to a bitmap too large to allocate, which it then writes through anyway.
        int lineHeight = S16(hhea, 4) - S16(hhea, 6);
        if (lineHeight < 16) return $"hhea: the line height {lineHeight} is not usable";
        // Descent is normally negative, so subtracting it adds: ascent 1900 and descent -500 give
        // a line height of 2400 and a largest glyph box side of 9600.
        var font = new Font { File = file, Glyf = glyf, Loca = loca, NumGlyphs = U16(maxp, 4), LongLoca = locaFormat == 1, MaxBox = 4 * lineHeight };
        if (font.NumGlyphs == 0) return "maxp: no glyphs";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > font.NumGlyphs) return "hhea: the number of metrics is outside 1 to the glyph count";
        // The first metrics glyphs have 4 bytes each and the rest 2. With 100 glyphs and 1 metric
        // that is 4 + 198 = 202 bytes.
        if (hmtx.Length < 4L * metrics + 2L * (font.NumGlyphs - metrics)) return "hmtx is shorter than the glyph count needs";
        // One entry more than there are glyphs, because a glyph ends where the next one starts.
        if (loca.Length < (font.NumGlyphs + 1) * (font.LongLoca ? 4 : 2)) return "loca is shorter than the glyph count needs";
        uint previous = 0;
        // Runs to NumGlyphs inclusive to cover that last end. Equal neighbours are allowed and
        // mean an empty glyph; a falling offset would give a negative length when Glyph slices.
        for (int g = 0; g <= font.NumGlyphs; g++)
        {
            uint at = Location(font, g);
            if (at < previous || at > glyf.Length) return $"loca: glyph {g} lies outside the glyph table";
            previous = at;
        }
        for (int g = 0; g < font.NumGlyphs; g++)
        {
            var fault = Glyph(font, g, 0);
            if (fault != null) return $"glyph {g}: {fault}";
        }
        return Cmap(cmap, font.NumGlyphs);
    }

    /// <summary>
    /// The short format stores half the offset, so a stored 100 means byte 200; the long format
    /// stores the offset itself.
    /// </summary>
    private static uint Location(in Font f, int glyph) => f.LongLoca ? U32(f.Loca, glyph * 4) : (uint)U16(f.Loca, glyph * 2) * 2u;

    /// <summary>
    /// Checks one glyph and, for a composite, its parts in turn. The index must be below NumGlyphs,
    /// and depth is the number of composites entered above it.
    /// </summary>
    private static string? Glyph(in Font f, int glyph, int depth)
    {
        uint start = Location(f, glyph), end = Location(f, glyph + 1);
        if (end == start) return null; // an empty glyph (a space)
        // The header is 10 bytes: the contour count, then the least x and y and the greatest x and
        // y.
        if (end - start < 10) return "shorter than a glyph header";
        var g = f.Glyf.Slice((int)start, (int)(end - start));
        int contours = S16(g, 0);
        int width = S16(g, 6) - S16(g, 2), height = S16(g, 8) - S16(g, 4);
        if (width < 0 || height < 0 || width > f.MaxBox || height > f.MaxBox) return $"the bounding box {width} x {height} is not usable";
        // A negative contour count marks a composite; zero or more is a plain outline.
        if (contours >= 0) return Simple(g, contours);
        if (depth >= MaxCompositeDepth) return "composite glyphs nest too deep (a cycle?)";
        int pos = 10;
        while (true)
        {
            if (pos + 4 > g.Length) return "a composite component runs past the glyph";
            int flags = U16(g, pos), part = U16(g, pos + 2);
            if (part >= f.NumGlyphs) return $"a composite names glyph {part}, which does not exist";
            if (part == glyph) return "a composite glyph contains itself";
            // A component has 4 bytes for flags and glyph index, then two arguments of 2 bytes
            // each when 0x0001 is set, else 1 byte each.
            pos += 4 + ((flags & 0x0001) != 0 ? 4 : 2);
            // An optional transform follows: one scale (2 bytes), two scales (4) or a 2 x 2 matrix
            // (8). Flags 0x0029 give 4 + 4 + 2 = 10 bytes for the component.
            pos += (flags & 0x0008) != 0 ? 2 : (flags & 0x0040) != 0 ? 4 : (flags & 0x0080) != 0 ? 8 : 0;
            if (pos > g.Length) return "a composite component runs past the glyph";
            var inner = Glyph(f, part, depth + 1);
            if (inner != null) return $"component {part}: {inner}";
            // 0x0020 says another component follows; without it this was the last.
            if ((flags & 0x0020) == 0) return null;
        }
    }

    /// <summary>
    /// Measures the variable-length parts of a plain outline without decoding its points.
    /// </summary>
    private static string? Simple(ReadOnlySpan<byte> g, int contours)
    {
        int pos = 10;
        // The extra 2 bytes are the instruction length, which is present even with no contours.
        if (pos + contours * 2 + 2 > g.Length) return "contour ends run past the glyph";
        int points = 0;
        for (int c = 0; c < contours; c++)
        {
            // A contour stores the index of its last point, so ends of 3 and 7 mean 4 and then 8
            // points in total. They must rise, as the final one is taken as the point count.
            int last = U16(g, pos + c * 2) + 1;
            if (last <= points && c > 0) return "contour ends are not increasing";
            points = last;
        }
        pos += contours * 2;
        int instructions = U16(g, pos);
        pos += 2 + instructions;
        if (pos > g.Length) return "instructions run past the glyph";
        int xBytes = 0, yBytes = 0;
        // The loop moves by repeat, not by one: a flag with 0x08 is followed by a count of extra
        // uses, so a count of 3 covers 4 points. A repeat reaching past the last point is counted
        // in full.
        for (int p = 0; p < points;)
        {
            if (pos >= g.Length) return "flags run past the glyph";
            int flag = g[pos++], repeat = 1;
            if ((flag & 0x08) != 0)
            {
                if (pos >= g.Length) return "flags run past the glyph";
                repeat += g[pos++];
            }
            // A coordinate takes 1 byte when its short bit is set, none when it repeats the
            // previous value, else 2. Flag 0x12 gives 1 byte for x and 2 for y; with the short bit
            // set, 0x10 is only the sign.
            int x = (flag & 0x02) != 0 ? 1 : (flag & 0x10) != 0 ? 0 : 2;
            int y = (flag & 0x04) != 0 ? 1 : (flag & 0x20) != 0 ? 0 : 2;
            xBytes += x * repeat;
            yBytes += y * repeat;
            p += repeat;
        }
        // The coordinates follow all the flags, so their total size can be tested only after the
        // flags have been walked.
        return pos + xBytes + yBytes > g.Length ? "coordinates run past the glyph" : null;
    }

    /// <summary>The Unicode subtables the rasteriser may pick, each within the table with its segments.</summary>
    private static string? Cmap(ReadOnlySpan<byte> cmap, int numGlyphs)
    {
        int count = U16(cmap, 2);
        if (4 + count * 8 > cmap.Length) return "cmap: the subtable list runs past the table";
        bool unicode = false;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + i * 8), encoding = U16(cmap, 6 + i * 8);
            uint offset = U32(cmap, 8 + i * 8);
            // Subtables for other platforms and encodings are skipped, so a fault inside one of
            // them does not refuse the font.
            bool used = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!used) continue;
            if (offset + 4 > cmap.Length) return "cmap: a subtable lies outside the table";
            var fault = Subtable(cmap[(int)offset..], numGlyphs);
            if (fault != null) return "cmap: " + fault;
            unicode = true;
        }
        return unicode ? null : "cmap: no Unicode character map";
    }

    private static string? Subtable(ReadOnlySpan<byte> t, int numGlyphs)
    {
        int format = U16(t, 0);
        switch (format)
        {
            case 0:
                return t.Length < 262 ? "format 0 map is cut short" : null;
            case 6:
                // A 10-byte header whose last field is the entry count, then 2 bytes per entry.
                return t.Length < 10 || 10 + U16(t, 8) * 2 > t.Length ? "format 6 map is cut short" : null;
            case 4:
            {
                int length = U16(t, 2);
                if (length > t.Length || length < 16) return "format 4 map is cut short";
                // Cut to the map's own length, so the tests below measure against this map and not
                // the rest of the table.
                t = t[..length];
                int segX2 = U16(t, 6);
                if (segX2 == 0 || segX2 % 2 != 0 || 16 + segX2 * 4 > t.Length) return "format 4 segments run past the map";
                // segX2 is twice the segment count and also the byte size of each of the four
                // arrays; 2 bytes of padding follow the first. With segX2 = 4 there are 2
                // segments, with ends at 14, starts at 20 and ranges at 28.
                int segments = segX2 / 2, ends = 14, starts = 16 + segX2, ranges = 16 + segX2 * 3;
                for (int s = 0; s < segments; s++)
                {
                    int end = U16(t, ends + s * 2), start = U16(t, starts + s * 2), range = U16(t, ranges + s * 2);
                    if (start > end) return $"format 4 segment {s} ends before it starts";
                    // A range of 0 maps by adding a delta, so there is no glyph index list to
                    // check.
                    if (range == 0 || range == 0xFFFF) continue;
                    // The range offset counts from its own position in the map. With ranges at 28,
                    // segment 0, range 4 and characters 65 to 67, the last index ends at 28 + 4 +
                    // 4 + 2 = 38, so the map needs at least 38 bytes.
                    long last = ranges + s * 2 + range + (end - start) * 2L + 2;
                    if ((range & 1) != 0 || last > t.Length) return $"format 4 segment {s} points outside the map";
                }
                return null;
            }
            case 12:
            case 13:
            {
                if (t.Length < 16) return $"format {format} map is cut short";
                uint length = U32(t, 4), groups = U32(t, 12);
                // A 16-byte header, then 12 bytes per group; the long arithmetic keeps a huge
                // group count from wrapping to a small size.
                if (length > t.Length || 16L + groups * 12L > length) return $"format {format} groups run past the map";
                return null;
            }
            default:
                return $"character map format {format} is not supported";
        }
    }

    /// <summary>
    /// Needs 4 bytes at the position, which the directory size check guarantees for its callers.
    /// </summary>
    private static string Tag(ReadOnlySpan<byte> b, int at) => System.Text.Encoding.ASCII.GetString(b.Slice(at, 4));
    /// <summary>
    /// These readers give 0 instead of throwing when the field does not fit, so a 0 can mean either
    /// a stored zero or a missing field.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b[at..]) : 0;
    private static int S16(ReadOnlySpan<byte> b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadInt16BigEndian(b[at..]) : 0;
    private static uint U32(ReadOnlySpan<byte> b, int at) => at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b[at..]) : 0;
}
