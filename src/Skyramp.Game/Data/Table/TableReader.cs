using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Skyramp.Game;

/// <summary>A table file that is cut short or does not hold together; names the file, the row and the column.</summary>
public sealed class TableFormatException : Exception, Skyramp.Engine.IFileFault
{
    public TableFormatException(string file, int row, string column, string fault)
        : base(string.Format(CultureInfo.InvariantCulture, "{0}: {1}, column {2}: {3}", file, RowName(row), column, fault))
    {
        File = file;
        Row = row;
        Column = column;
    }

    /// <summary>The table's path below the asset root, for example "Table/Car.bytes".</summary>
    public string File { get; }

    /// <summary>1-based row in file order; 0 for the row count in front of the rows.</summary>
    public int Row { get; }

    public string Column { get; }

    string Skyramp.Engine.IFileFault.FaultFile => File;

    private static string RowName(int row) => row == 0 ? "header" : "row " + row.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Reads the little-endian columns of a table file front to back. Every read checks that its bytes are
/// there, so a short file fails at the first column it cannot fill.
/// </summary>
internal struct TableReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly byte[] data;
    private readonly string file;
    private int position;

    public TableReader(byte[] data, string file)
    {
        this.data = data ?? throw new ArgumentNullException(nameof(data));
        this.file = file;
        position = 0;
        Row = 0;
    }

    /// <summary>The row being read (1-based); 0 while reading the count.</summary>
    public int Row { get; set; }

    /// <summary>Reads the row count in front of the rows.</summary>
    public int ReadCount()
    {
        int count = ReadInt32("count");
        if (count < 0) throw Fault("count", $"row count {count} is negative");
        return count;
    }

    public int ReadInt32(string column)
    {
        Need(4, column, "int32");
        int v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(position, 4));
        position += 4;
        return v;
    }

    public float ReadSingle(string column)
    {
        Need(4, column, "float32");
        float v = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(position, 4));
        position += 4;
        if (!float.IsFinite(v)) throw Fault(column, $"{v.ToString(CultureInfo.InvariantCulture)} is not a finite number");
        return v;
    }

    public bool ReadBool(string column)
    {
        Need(1, column, "bool");
        return data[position++] != 0;
    }

    public string ReadString(string column)
    {
        Need(2, column, "string length");
        short length = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(position, 2));
        position += 2;
        if (length < 0) throw Fault(column, $"string length {length} is negative");
        if (length == 0) return string.Empty;
        if (data.Length - position < length)
            throw Fault(column, $"string of {length} bytes runs past the end of the file (byte {position} of {data.Length})");
        string s;
        try
        {
            s = StrictUtf8.GetString(data, position, length);
        }
        catch (DecoderFallbackException)
        {
            throw Fault(column, "string is not valid UTF-8");
        }
        position += length;
        return s;
    }

    public TableFormatException Fault(string column, string fault) => new(file, Row, column, fault);

    private void Need(int bytes, string column, string what)
    {
        if (data.Length - position < bytes)
            throw Fault(column, $"the file ends at byte {data.Length}, {what} needs {bytes} bytes from byte {position}");
    }
}
