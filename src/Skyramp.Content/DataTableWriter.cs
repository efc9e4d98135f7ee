/*
 * Builds one table in memory. The constructor writes the declared row count, the caller then calls
 * BeginRow before each row's column calls, and ToArray checks the count and hands out the bytes;
 * columns carry no type mark, so their order is the format.
 */
using System.Buffers.Binary;
using System.Text;

namespace Skyramp.Content;

/// <summary>Writes a table file: an int32 row count, then the rows' columns back to back, little-endian.</summary>
internal sealed class DataTableWriter
{
    private readonly MemoryStream stream = new();
    private readonly int count;
    private int rows;

    public DataTableWriter(int rowCount)
    {
        count = rowCount;
        Int32(rowCount);
    }

    public void BeginRow() => rows++;

    public void Int32(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        stream.Write(b);
    }

    public void Float32(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, v);
        stream.Write(b);
    }

    public void Bool(bool v) => stream.WriteByte(v ? (byte)1 : (byte)0);

    public void String(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        // Checked before the cast below: 32768 bytes would wrap to a length of -32768.
        if (bytes.Length > short.MaxValue) throw new ArgumentException($"string of {bytes.Length} bytes is too long for a table column");
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(b, (short)bytes.Length);
        stream.Write(b);
        stream.Write(bytes);
    }

    public byte[] ToArray()
    {
        // Counts BeginRow calls only; the columns inside a row are up to the caller.
        if (rows != count) throw new InvalidOperationException($"table declared {count} rows but {rows} were written");
        return stream.ToArray();
    }
}
