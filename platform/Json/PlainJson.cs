using System.Text;

namespace Pictavo.Platform;

/// <summary>
/// JSON for plain records: the public instance fields of a class or struct (base class fields first,
/// then in declaration order; properties, static, readonly and [NonSerialized] fields are left out).
/// The output is compact (no white space) and stable, so stored documents compare byte for byte.
/// </summary>
/// <remarks>
/// Field types: bool, int, long, float, double, string, enums (written as integers),
/// <see cref="System.Numerics.Vector2"/> and <see cref="System.Numerics.Vector3"/> (objects with keys
/// "x", "y"[, "z"]), nested records, and arrays or <see cref="List{T}"/> of any of these.
/// <list type="bullet">
/// <item>Floats always carry a decimal point ("0.0", "1.0", "0.1", "1.0E+20") and use the shortest
/// digits that read back to the same value. JSON has no NaN or infinity: NaN is written as 0.0 and
/// infinities as the largest finite value of the same sign.</item>
/// <item>A null string is written as "" and a null array or list as [], and a JSON null read into such a
/// field gives the empty value too, so a record read from any text has no null texts or lists.
/// A null nested record is written and read as null.</item>
/// <item>Strings use the short escapes (\" \\ \n \r \t \b \f), \u00XX for other control characters and
/// for unpaired surrogates; all other characters are written as they are.</item>
/// </list>
/// Reading accepts any JSON number for a numeric field (an integer field only an integral value in
/// range), ignores members the record lacks, leaves absent fields at the values the record's
/// parameterless constructor gives them.
/// Any malformed text or mismatch throws <see cref="PlainJsonException"/>.
/// </remarks>
public static class PlainJson
{
    [ThreadStatic] private static StringBuilder? _cachedBuilder;

    public static string Write(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var codec = Codecs.For(record.GetType());
        var sb = _cachedBuilder ?? new StringBuilder(256);
        _cachedBuilder = null;
        try
        {
            var w = new JsonOut(sb);
            codec.WriteBoxed(w, record);
            return sb.ToString();
        }
        finally
        {
            sb.Clear();
            if (sb.Capacity <= 64 * 1024) _cachedBuilder = sb;
        }
    }

    public static T Read<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var codec = Codecs.For<T>();
        var cursor = new JsonCursor(json);
        T value;
        try
        {
            value = codec.Read(cursor);
            cursor.ExpectEnd();
        }
        catch (JsonReadFault fault)
        {
            throw fault.ToException(typeof(T), json);
        }
        if (value is null) throw new PlainJsonException($"Cannot read {typeof(T).Name}: the text holds null.");
        return value;
    }

    public static object Read(Type type, string json)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(json);
        var codec = Codecs.For(type);
        var cursor = new JsonCursor(json);
        object? value;
        try
        {
            value = codec.ReadBoxed(cursor);
            cursor.ExpectEnd();
        }
        catch (JsonReadFault fault)
        {
            throw fault.ToException(type, json);
        }
        return value ?? throw new PlainJsonException($"Cannot read {type.Name}: the text holds null.");
    }
}

/// <summary>A text that is not valid JSON, does not fit the record, or a record that cannot be written.</summary>
public sealed class PlainJsonException : FormatException
{
    public PlainJsonException(string message) : base(message) { }

    public PlainJsonException(string message, string path, int line, int column) : base(message)
    {
        Path = path;
        Line = line;
        Column = column;
    }

    /// <summary>Where in the record the fault lies, e.g. "backPosition.x" or "framedata[2]"; empty at the top.</summary>
    public string Path { get; } = "";

    /// <summary>1-based position in the text; 0 when the fault is not about a text.</summary>
    public int Line { get; }
    public int Column { get; }
}
