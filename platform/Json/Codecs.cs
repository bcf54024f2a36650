/*
 * Turns .NET values into JSON text and back through one codec object per type. Codecs.For looks a
 * type up in a shared cache and, on a miss, picks an enum, array, list or record codec by
 * reflection. A record codec builds its list of fields on first use, and each field then holds the
 * codec of its declared type, so a call on the outer value walks down through the nested ones.
 * Writers append to the StringBuilder inside JsonOut, while readers advance a shared JsonCursor. A
 * JsonReadFault gains one path segment at each container it passes on the way out.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Pictavo.Platform;

/// <summary>Writes and reads values of one type. One instance per type, cached for the process.</summary>
internal abstract class Codec
{
    public abstract void WriteBoxed(JsonOut w, object? value);
    public abstract object? ReadBoxed(JsonCursor r);
}

internal abstract class Codec<T> : Codec
{
    public abstract void Write(JsonOut w, T value);
    public abstract T Read(JsonCursor r);

    /// <summary>
    /// A null passes straight through when T is a reference type, and the concrete codec decides
    /// what to write for it. Unboxing null to a non-nullable value type throws
    /// NullReferenceException.
    /// </summary>
    public sealed override void WriteBoxed(JsonOut w, object? value) => Write(w, (T)value!);
    public sealed override object? ReadBoxed(JsonCursor r) => Read(r);
}

internal static class Codecs
{
    /// <summary>
    /// Shared by all threads. The seeded entries are looked up before Create runs, so Vector2 and
    /// Vector3 never reach IsRecord, which would turn them down as System types.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Codec> Cache = new()
    {
        [typeof(bool)] = new BoolCodec(),
        [typeof(int)] = new IntCodec(),
        [typeof(long)] = new LongCodec(),
        [typeof(float)] = new FloatCodec(),
        [typeof(double)] = new DoubleCodec(),
        [typeof(string)] = new StringCodec(),
        [typeof(Vector2)] = new Vector2Codec(),
        [typeof(Vector3)] = new Vector3Codec(),
    };

    public static Codec<T> For<T>() => (Codec<T>)For(typeof(T));

    /// <summary>
    /// Two threads that miss together may both run Create, but GetOrAdd hands both the instance
    /// stored first, so callers can keep the result in a field. A type that Create rejects is not
    /// cached and throws again on the next call.
    /// </summary>
    public static Codec For(Type type)
    {
        if (Cache.TryGetValue(type, out var codec)) return codec;
        // Built outside GetOrAdd: a record's codec resolves its field codecs lazily, so this never recurses.
        return Cache.GetOrAdd(type, Create(type));
    }

    /// <summary>
    /// The order of the tests matters. Enums, one-dimensional arrays and List&lt;T&gt; must be
    /// matched before IsRecord, which refuses arrays and generic types and would treat an enum as a
    /// record.
    /// </summary>
    private static Codec Create(Type type)
    {
        Type generic;
        if (type.IsEnum) generic = typeof(EnumCodec<>).MakeGenericType(type);
        else if (type.IsArray && type.GetArrayRank() == 1) generic = typeof(ArrayCodec<>).MakeGenericType(type.GetElementType()!);
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) generic = typeof(ListCodec<>).MakeGenericType(type.GetGenericArguments());
        else if (IsRecord(type, out var why)) generic = typeof(RecordCodec<>).MakeGenericType(type);
        else throw new PlainJsonException($"Type {type.FullName} cannot be written as JSON: {why}.");
        return (Codec)Activator.CreateInstance(generic)!;
    }

    /// <summary>
    /// Returns true only when no rule set a reason, and Create puts that reason in its exception
    /// message. The first matching rule wins, so an int[,] is reported as an array problem and a
    /// short as an unsupported primitive.
    /// </summary>
    private static bool IsRecord(Type t, out string why)
    {
        why = "";
        if (t.IsArray) why = "only one-dimensional arrays are supported";
        else if (t.IsPrimitive || t == typeof(decimal) || t == typeof(object)) why = "the type is not one of bool, int, long, float, double or string";
        else if (t.IsInterface || t.IsAbstract) why = "an interface or abstract type has no fields of its own to fill";
        else if (t.IsPointer || t.IsByRef || typeof(Delegate).IsAssignableFrom(t)) why = "not a plain record";
        else if (t.IsGenericType) why = "generic types other than List<T> are not supported";
        else if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
            why = "framework types other than Vector2 and Vector3 are not supported";
        return why.Length == 0;
    }

    // Integer parsing shared by int, long and enum fields: any JSON number whose value is integral.
    public static long ReadInteger(JsonCursor r, long min, long max, string what)
    {
        // Taken before ReadNumber moves the cursor, so that a range fault points to where the
        // value starts and not past its end.
        int at = r.Position;
        var text = r.ReadNumber();
        // The common case, plain digits with an optional minus. Text such as 1e3 or 2.0 fails here
        // and goes on to the decimal parse.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
        {
            if (v < min || v > max) throw new JsonReadFault($"{text} is out of range for {what}", at);
            return v;
        }
        // Decimal holds the whole long range exactly, which double does not. So 1e3 gives 1000 and
        // 2.0 gives 2, 1.5 is refused as not whole, and 9223372036854775808, one above
        // long.MaxValue, parses here but fails the range test.
        if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            if (d != decimal.Truncate(d)) throw new JsonReadFault($"{text} is not a whole number, as {what} needs", at);
            if (d < min || d > max) throw new JsonReadFault($"{text} is out of range for {what}", at);
            return (long)d;
        }
        // Reached when the number is too large even for decimal, such as 1e40. The grammar was
        // already checked by ReadNumber, so size is what is left to report.
        throw new JsonReadFault($"{text} is out of range for {what}", at);
    }
}

internal sealed class BoolCodec : Codec<bool>
{
    public override void Write(JsonOut w, bool value) => w.Sb.Append(value ? "true" : "false");
    public override bool Read(JsonCursor r) => r.ReadBool();
}

internal sealed class IntCodec : Codec<int>
{
    public override void Write(JsonOut w, int value) => JsonFormat.AppendInt(w.Sb, value);
    /// <summary>
    /// The cast cannot lose bits, because ReadInteger has already held the value to the int range.
    /// </summary>
    public override int Read(JsonCursor r) => (int)Codecs.ReadInteger(r, int.MinValue, int.MaxValue, "a 32-bit integer");
}

internal sealed class LongCodec : Codec<long>
{
    public override void Write(JsonOut w, long value) => JsonFormat.AppendInt(w.Sb, value);
    public override long Read(JsonCursor r) => Codecs.ReadInteger(r, long.MinValue, long.MaxValue, "a 64-bit integer");
}

internal sealed class FloatCodec : Codec<float>
{
    public override void Write(JsonOut w, float value) => JsonFormat.AppendFloat(w.Sb, value);

    public override float Read(JsonCursor r)
    {
        int at = r.Position;
        var text = r.ReadNumber();
        // TryParse can succeed with infinity for a number that is too large, such as 1e39, so the
        // finite test is what refuses it.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new JsonReadFault($"{text} is out of range for a 32-bit float", at);
        return v;
    }
}

internal sealed class DoubleCodec : Codec<double>
{
    public override void Write(JsonOut w, double value) => JsonFormat.AppendDouble(w.Sb, value);

    public override double Read(JsonCursor r)
    {
        int at = r.Position;
        var text = r.ReadNumber();
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new JsonReadFault($"{text} is out of range for a 64-bit float", at);
        return v;
    }
}

internal sealed class StringCodec : Codec<string>
{
    /// <summary>
    /// A null string is written as "" by AppendString, and Read turns a JSON null into "" as well.
    /// Null therefore does not survive a round trip.
    /// </summary>
    public override void Write(JsonOut w, string value) => JsonFormat.AppendString(w.Sb, value);
    public override string Read(JsonCursor r) => r.TryReadNull() ? "" : r.ReadString();
}

internal sealed class Vector2Codec : Codec<Vector2>
{
    private static readonly FloatCodec F = new();

    public override void Write(JsonOut w, Vector2 v)
    {
        var sb = w.Sb;
        sb.Append("{\"x\":");
        JsonFormat.AppendFloat(sb, v.X);
        sb.Append(",\"y\":");
        JsonFormat.AppendFloat(sb, v.Y);
        sb.Append('}');
    }

    public override Vector2 Read(JsonCursor r)
    {
        // A component missing from the text keeps the zero set here. Unknown members are skipped,
        // and if a name is repeated the last value wins.
        var v = default(Vector2);
        r.BeginObject();
        // NextMember must run until it returns false, since that call consumes the closing brace
        // and lowers the cursor's depth. The key stays valid while the value is read, as it is a
        // slice of the text or of a string of its own.
        for (bool first = true; r.NextMember(ref first, out var key);)
        {
            try
            {
                if (key.SequenceEqual("x")) v.X = F.Read(r);
                else if (key.SequenceEqual("y")) v.Y = F.Read(r);
                else r.SkipValue();
            }
            catch (JsonReadFault f) { throw f.Within(key.ToString()); }
        }
        return v;
    }
}

internal sealed class Vector3Codec : Codec<Vector3>
{
    private static readonly FloatCodec F = new();

    public override void Write(JsonOut w, Vector3 v)
    {
        var sb = w.Sb;
        sb.Append("{\"x\":");
        JsonFormat.AppendFloat(sb, v.X);
        sb.Append(",\"y\":");
        JsonFormat.AppendFloat(sb, v.Y);
        sb.Append(",\"z\":");
        JsonFormat.AppendFloat(sb, v.Z);
        sb.Append('}');
    }

    public override Vector3 Read(JsonCursor r)
    {
        // Starts at zero so that {"x":1} reads as (1, 0, 0). As in Vector2Codec, the order of
        // members is free and unknown ones are skipped.
        var v = default(Vector3);
        r.BeginObject();
        for (bool first = true; r.NextMember(ref first, out var key);)
        {
            try
            {
                if (key.SequenceEqual("x")) v.X = F.Read(r);
                else if (key.SequenceEqual("y")) v.Y = F.Read(r);
                else if (key.SequenceEqual("z")) v.Z = F.Read(r);
                else r.SkipValue();
            }
            catch (JsonReadFault f) { throw f.Within(key.ToString()); }
        }
        return v;
    }
}

/// <summary>
/// Stores an enum as its number, not its name, so renaming a member keeps old text readable while
/// renumbering it changes what old text means.
/// </summary>
internal sealed class EnumCodec<TEnum> : Codec<TEnum> where TEnum : struct, Enum
{
    private static readonly Func<TEnum, long> ToLong = Convert<TEnum, long>();
    private static readonly Func<long, TEnum> FromLong = Convert<long, TEnum>();
    /// <summary>
    /// Limits what Read accepts to the underlying type, so that the unchecked conversion in
    /// FromLong cannot wrap: 256 is refused for a byte enum and does not become 0. A ulong enum
    /// falls to the default arm, where its bits travel as a signed long: ulong.MaxValue is written
    /// as -1 and converts back to the same value.
    /// </summary>
    private static readonly (long Min, long Max) Range = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(TEnum))) switch
    {
        TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
        TypeCode.Byte => (byte.MinValue, byte.MaxValue),
        TypeCode.Int16 => (short.MinValue, short.MaxValue),
        TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
        TypeCode.Int32 => (int.MinValue, int.MaxValue),
        TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
        _ => (long.MinValue, long.MaxValue),
    };

    /// <summary>
    /// Compiles a direct cast, because C# does not allow one between an open enum type parameter
    /// and long. It runs once per direction for each TEnum, and the delegates avoid boxing on each
    /// value.
    /// </summary>
    private static Func<TIn, TOut> Convert<TIn, TOut>()
    {
        var p = Expression.Parameter(typeof(TIn));
        return Expression.Lambda<Func<TIn, TOut>>(Expression.Convert(p, typeof(TOut)), p).Compile();
    }

    public override void Write(JsonOut w, TEnum value) => JsonFormat.AppendInt(w.Sb, ToLong(value));

    /// <summary>
    /// A number inside the range is accepted whether or not TEnum has a member for it, so combined
    /// flags can be read.
    /// </summary>
    public override TEnum Read(JsonCursor r) => FromLong(Codecs.ReadInteger(r, Range.Min, Range.Max, typeof(TEnum).Name));
}

internal sealed class ArrayCodec<TElement> : Codec<TElement[]>
{
    private Codec<TElement>? _element;
    /// <summary>
    /// Looked up on first use and not in the constructor, which keeps Codecs.For from recursing
    /// while it creates this codec. Threads that race here store the same cached instance.
    /// </summary>
    private Codec<TElement> Element => _element ??= Codecs.For<TElement>();

    public override void Write(JsonOut w, TElement[] value)
    {
        var sb = w.Sb;
        sb.Append('[');
        // A null array is written as [], and Read gives an empty array for both null and [], so a
        // caller gets no null back.
        if (value != null)
        {
            var element = Element;
            for (int i = 0; i < value.Length; i++)
            {
                if (i > 0) sb.Append(',');
                element.Write(w, value[i]);
            }
        }
        sb.Append(']');
    }

    public override TElement[] Read(JsonCursor r)
    {
        if (r.TryReadNull()) return [];
        var items = ListCodec<TElement>.ReadItems(r, Element);
        return items.Count == 0 ? [] : items.ToArray();
    }
}

internal sealed class ListCodec<TElement> : Codec<List<TElement>>
{
    private Codec<TElement>? _element;
    private Codec<TElement> Element => _element ??= Codecs.For<TElement>();

    public override void Write(JsonOut w, List<TElement> value)
    {
        var sb = w.Sb;
        sb.Append('[');
        if (value != null)
        {
            var element = Element;
            for (int i = 0; i < value.Count; i++)
            {
                if (i > 0) sb.Append(',');
                element.Write(w, value[i]);
            }
        }
        sb.Append(']');
    }

    public override List<TElement> Read(JsonCursor r) => r.TryReadNull() ? [] : ReadItems(r, Element);

    /// <summary>
    /// Shared with ArrayCodec, which copies the result into an array because the length is unknown
    /// until the closing bracket. The cursor must stand before the opening bracket.
    /// </summary>
    public static List<TElement> ReadItems(JsonCursor r, Codec<TElement> element)
    {
        var list = new List<TElement>();
        r.BeginArray();
        for (bool first = true; r.NextItem(ref first);)
        {
            // Add has not run when the element fails, so Count is still the index of that element:
            // a fault in the third item adds [2] to the path.
            try { list.Add(element.Read(r)); }
            catch (JsonReadFault f) { throw f.Within($"[{list.Count}]"); }
        }
        return list;
    }
}

/// <summary>
/// The owner goes by reference so that a field of a struct record is set in the caller's variable
/// and not in a copy.
/// </summary>
internal delegate void RefSetter<TOwner, TField>(ref TOwner owner, TField value);

internal abstract class Member<TOwner>(string name)
{
    public readonly string Name = name;
    /// <summary>
    /// The quoted, escaped name with its colon, such as "Name":, built once so that writing a
    /// record only appends it.
    /// </summary>
    public readonly string KeyPrefix = Key(name);

    public abstract void Write(JsonOut w, TOwner owner);
    public abstract void Read(JsonCursor r, ref TOwner owner);

    private static string Key(string name)
    {
        var sb = new System.Text.StringBuilder();
        JsonFormat.AppendString(sb, name);
        return sb.Append(':').ToString();
    }
}

internal sealed class FieldMember<TOwner, TField> : Member<TOwner>
{
    private readonly Func<TOwner, TField> _get;
    private readonly RefSetter<TOwner, TField> _set;
    private readonly Codec<TField> _codec;

    public FieldMember(FieldInfo field) : base(field.Name)
    {
        // Throws PlainJsonException when the field's type has no codec. Build creates this object
        // through reflection, so the exception arrives there wrapped and is given the field's
        // name. The codec follows the declared type: fields that a derived class adds to the value
        // are not written.
        _codec = Codecs.For<TField>();
        var owner = Expression.Parameter(typeof(TOwner), "owner");
        _get = Expression.Lambda<Func<TOwner, TField>>(Expression.Field(owner, field), owner).Compile();
        var byRef = Expression.Parameter(typeof(TOwner).MakeByRefType(), "owner");
        var value = Expression.Parameter(typeof(TField), "value");
        // Assigning through the by-reference parameter changes the owner itself, which is what
        // lets one setter serve both classes and structs.
        _set = Expression.Lambda<RefSetter<TOwner, TField>>(Expression.Assign(Expression.Field(byRef, field), value), byRef, value).Compile();
    }

    public override void Write(JsonOut w, TOwner owner) => _codec.Write(w, _get(owner));
    public override void Read(JsonCursor r, ref TOwner owner) => _set(ref owner, _codec.Read(r));
}

/// <summary>A plain record: its public instance fields, base class first, in declaration order.</summary>
internal sealed class RecordCodec<T> : Codec<T>
{
    private sealed class Contract
    {
        public required Member<T>[] Members;
        public required Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> ByName;
        /// <summary>
        /// Null when T has no parameterless constructor. Such a type can still be written, but Read
        /// faults.
        /// </summary>
        public required Func<T>? Create;
    }

    private Contract? _contract;

    /// <summary>
    /// Building on first use lets a record contain its own type: by then its codec is in the cache,
    /// so the field's lookup finds it. Threads that race may build twice with equal results. If
    /// Build throws, nothing is stored and the next call tries again.
    /// </summary>
    private Contract Get() => _contract ??= Build();

    private static Contract Build()
    {
        var fields = FieldsOf(typeof(T));
        var members = new Member<T>[fields.Count];
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            try
            {
                var memberType = typeof(FieldMember<,>).MakeGenericType(typeof(T), f.FieldType);
                // Activator wraps what the constructor throws in TargetInvocationException, so the
                // catch below looks at the inner exception to add the record and field names.
                members[i] = (Member<T>)Activator.CreateInstance(memberType, f)!;
            }
            catch (TargetInvocationException e) when (e.InnerException is PlainJsonException inner)
            {
                throw new PlainJsonException($"Field '{f.Name}' of {typeof(T).Name}: {inner.Message}");
            }
            byName[f.Name] = i;
        }
        // The alternate lookup finds a member from a span, so a key read from the text needs no
        // string. It depends on a comparer that supports spans, as StringComparer.Ordinal does,
        // and it makes names case-sensitive.
        return new Contract { Members = members, ByName = byName.GetAlternateLookup<ReadOnlySpan<char>>(), Create = Creator() };
    }

    private static List<FieldInfo> FieldsOf(Type type)
    {
        var chain = new List<Type>();
        // Collects the type and its bases from derived to base, and the reverse that follows puts
        // base fields first. The result fixes the order in which members are written.
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                // Readonly fields, constants and those marked NonSerialized are neither written
                // nor read. The test comes before the removal below, so a skipped field does not
                // displace the base field it hides.
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                fields.RemoveAll(x => x.Name == f.Name); // a field hidden with 'new' gives way to the derived one
                fields.Add(f);
            }
        }
        return fields;
    }

    private static Func<T>? Creator()
    {
        if (typeof(T).IsValueType) return Expression.Lambda<Func<T>>(Expression.New(typeof(T))).Compile();
        var ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor == null) return null;
        if (ctor.IsPublic) return Expression.Lambda<Func<T>>(Expression.New(ctor)).Compile();
        // A non-public constructor is called by reflection, which wraps its exceptions in
        // TargetInvocationException; Read catches that and reports a fault with a position.
        return () => (T)ctor.Invoke(null);
    }

    public override void Write(JsonOut w, T value)
    {
        var sb = w.Sb;
        if (value is null)
        {
            sb.Append("null");
            return;
        }
        var members = Get().Members;
        // Enter and Leave bracket one level of nesting. Without Leave, records side by side in a
        // list would add up and reach the depth limit.
        w.Enter(typeof(T));
        sb.Append('{');
        for (int i = 0; i < members.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(members[i].KeyPrefix);
            members[i].Write(w, value);
        }
        sb.Append('}');
        w.Leave();
    }

    public override T Read(JsonCursor r)
    {
        var contract = Get();
        if (!typeof(T).IsValueType && r.TryReadNull()) return default!;
        // Checked before the instance is made, so the record's constructor does not run for text
        // that holds another kind of value.
        if (r.Peek() != JsonToken.Object) throw r.Mismatch($"an object for {typeof(T).Name}");
        if (contract.Create == null) throw r.Fault($"{typeof(T).Name} has no parameterless constructor to read into");
        T record;
        // The constructor runs before any member is read, so a field absent from the text keeps
        // the value the constructor gave it.
        try { record = contract.Create(); }
        catch (TargetInvocationException e) { throw r.Fault($"the constructor of {typeof(T).Name} failed: {e.InnerException?.Message}"); }

        var members = contract.Members;
        int expected = 0; // members usually come in declaration order: try the next one first
        r.BeginObject();
        for (bool first = true; r.NextMember(ref first, out var key);)
        {
            int index;
            // With fields A, B, C and text holding A then C, A matches at 0 and expected becomes
            // 1. C is not B, so the dictionary gives 2 and expected becomes 3, which is past the
            // end and sends any further key to the dictionary.
            if (expected < members.Length && key.SequenceEqual(members[expected].Name)) index = expected;
            else if (!contract.ByName.TryGetValue(key, out index)) index = -1;

            if (index < 0)
            {
                // An unknown member leaves expected as it was, so the next known one can still
                // match without a lookup.
                r.SkipValue();
                continue;
            }
            expected = index + 1;
            try { members[index].Read(r, ref record); }
            catch (JsonReadFault f) { throw f.Within(members[index].Name); }
        }
        return record;
    }
}
