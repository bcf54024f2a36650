/*
 * Pins down the JSON text that PlainJson writes for plain records and what it accepts when reading
 * them back. The records at the top supply the shapes: public fields in declaration order, nested
 * vectors, base classes, and members that must be left out. Most tests write a record and compare
 * the exact text, or read a text and compare fields; the failure tests look at the message, path
 * and position in PlainJsonException. Changing a record's fields or their order changes the
 * expected texts.
 */
using System.Numerics;
using System.Text.Json;
using Pictavo.Platform;

namespace Pictavo.Tests.Storage;

// Records shaped like the application's frame document, part record and service requests.
public class FrameDocRecord
{
    /// <summary>
    /// Declaration order is the order of the keys in the written text, so moving a field here
    /// breaks DefaultDocument.
    /// </summary>
    public bool isDisplayStory;
    public int modeStory;
    public string text1Story = "TEXT1";
    public string text2Story = "TEXT2";
    public string text3Story = "TEXT3";
    public string[] framedata = [];
    public Vector3 backPosition = Vector3.Zero;
    public float backRotationZ;
    public Vector3 backScale = Vector3.One;

    /// <summary>
    /// None of the next four members may show up in the JSON: a property, a static field, a
    /// readonly field and one marked NonSerialized. DefaultDocument has no key for them, so the
    /// exact comparison fails if one is written.
    /// </summary>
    public int IgnoredProperty { get; set; } = 7;
    public static int IgnoredStatic = 3;
    public readonly int IgnoredReadonly = 4;
    [NonSerialized] public int IgnoredNonSerialized = 5;
}

public class PartRecord
{
    public int type;
    public Vector3 localPosition;
    public Vector3 localScale;
    public string assetName = "";
    public string patternName = "";

    /// <summary>
    /// Declaring the constructor below removes the implicit parameterless one, and PlainJson.Read
    /// needs such a constructor to make the record.
    /// </summary>
    public PartRecord() { }

    public PartRecord(int type, Vector3 lp, Vector3 ls, string an, string pn)
    {
        this.type = type;
        localPosition = lp;
        localScale = ls;
        assetName = an;
        patternName = pn;
    }
}

/// <summary>
/// Neither this class nor its two subclasses has a parameterless constructor, so these requests can
/// be written but not read. The test of refused records relies on that.
/// </summary>
public abstract class BaseRequestRecord
{
    public string os;
    protected BaseRequestRecord(string os) { this.os = os; }
}

public class ConnectRequestRecord : BaseRequestRecord
{
    public string app;
    public ConnectRequestRecord(string os, string app) : base(os) { this.app = app; }
}

public class ResourceUrlRequestRecord : BaseRequestRecord
{
    public string path;
    public ResourceUrlRequestRecord(string os, string path) : base(os) { this.path = path; }
}

public class PlainJsonTests
{
    /// <summary>
    /// The exact text for an untouched FrameDocRecord: no whitespace, keys in field order, and
    /// floats with a decimal point even when they are whole.
    /// </summary>
    private const string DefaultDocument =
        "{\"isDisplayStory\":false,\"modeStory\":0,\"text1Story\":\"TEXT1\",\"text2Story\":\"TEXT2\",\"text3Story\":\"TEXT3\",\"framedata\":[],\"backPosition\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},\"backRotationZ\":0.0,\"backScale\":{\"x\":1.0,\"y\":1.0,\"z\":1.0}}";

    private class FloatBox { public float v; }
    private class DoubleBox { public double v; }
    private class TextBox { public string s = ""; }
    private class IntBox { public int i; public long l; }

    [Fact]
    public void Default_document_is_written_byte_for_byte_and_survives_a_read_and_write()
    {
        Assert.Equal(DefaultDocument, PlainJson.Write(new FrameDocRecord()));
        var read = PlainJson.Read<FrameDocRecord>(DefaultDocument);
        // The second write shows that the read lost nothing that is written, without comparing
        // field by field.
        Assert.Equal(DefaultDocument, PlainJson.Write(read));
    }

    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(1f, "1.0")]
    [InlineData(-3f, "-3.0")]
    [InlineData(-0f, "-0.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(270f, "270.0")]
    [InlineData(16777216f, "16777216.0")]
    [InlineData(1e20f, "1.0E+20")]
    [InlineData(1e-7f, "1.0E-07")]
    [InlineData(3.4e38f, "3.4E+38")]
    public void Floats_always_carry_a_decimal_point(float value, string expected)
    {
        // Doubled braces are literal ones in an interpolated string, so the expected text for 1 is
        // {"v":1.0}.
        Assert.Equal($"{{\"v\":{expected}}}", PlainJson.Write(new FloatBox { v = value }));
    }

    /// <summary>
    /// Values at the edges of the float format: the smallest subnormal, the smallest normal number,
    /// both extremes, negative zero, a value one step under 360, and a third, which has no finite
    /// decimal form.
    /// </summary>
    public static TheoryData<float> AwkwardFloats => new()
    {
        0.1f, 1e-7f, 3.4e38f, -0.0f, 1e20f, 1f / 3f, float.Epsilon, float.MaxValue, float.MinValue,
        -123456.79f, 359.99997f, 0.30000001f, 1.1754944e-38f,
    };

    [Theory]
    [MemberData(nameof(AwkwardFloats))]
    public void Awkward_floats_read_back_to_the_same_bits_and_are_valid_json(float value)
    {
        var text = PlainJson.Write(new FloatBox { v = value });
        using var doc = JsonDocument.Parse(text); // any JSON reader accepts the number
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("v").ValueKind);
        var back = PlainJson.Read<FloatBox>(text).v;
        // Bits are compared because 0.0 and -0.0 count as equal as floats, so a lost sign would go
        // unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(1e300)]
    [InlineData(-5e-324)]
    [InlineData(2.0)]
    [InlineData(0.30000000000000004)]
    public void Doubles_round_trip_exactly(double value)
    {
        var text = PlainJson.Write(new DoubleBox { v = value });
        // The point is required in exponent form and for whole values too, such as 2.0.
        Assert.Contains('.', text);
        Assert.Equal(value, PlainJson.Read<DoubleBox>(text).v);
    }

    /// <summary>
    /// JSON has no notation for these values, so NaN becomes zero and the infinities become the
    /// largest finite float with their sign. They do not round trip.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "0.0")]
    [InlineData(float.PositiveInfinity, "3.4028235E+38")]
    [InlineData(float.NegativeInfinity, "-3.4028235E+38")]
    public void Non_finite_floats_are_written_as_finite_json(float value, string expected)
    {
        Assert.Equal($"{{\"v\":{expected}}}", PlainJson.Write(new FloatBox { v = value }));
    }

    [Fact]
    public void Strings_use_the_usual_escapes()
    {
        var text = PlainJson.Write(new TextBox { s = "a\"b\\c\nd\re\tf\bg\fh\u0001i\u001f/日本" });
        Assert.Equal("{\"s\":\"a\\\"b\\\\c\\nd\\re\\tf\\bg\\fh\\u0001i\\u001f/日本\"}", text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("say \"hi\"\nand leave")]
    [InlineData("C:\\path\\file\r\n\ttab")]
    [InlineData("日本語のテキスト 繁體中文 简体中文")]
    [InlineData("emoji 😀 and \u2028 line separator")]
    [InlineData("\u0000\u0007\u007f")]
    [InlineData("{\"type\":1,\"assetName\":\"x\"}")]
    public void Strings_round_trip_and_other_readers_agree(string value)
    {
        var text = PlainJson.Write(new TextBox { s = value });
        Assert.Equal(value, PlainJson.Read<TextBox>(text).s);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(value, doc.RootElement.GetProperty("s").GetString());
    }

    [Fact]
    public void Unpaired_surrogates_are_escaped_and_survive()
    {
        // A high surrogate without its low half, then a low one without its high half. Written raw
        // they would turn into replacement characters once the text is encoded as UTF-8, so they
        // must be escaped.
        var value = "a\ud800b\udc00";
        var text = PlainJson.Write(new TextBox { s = value });
        Assert.Equal("{\"s\":\"a\\ud800b\\udc00\"}", text);
        Assert.Equal(value, PlainJson.Read<TextBox>(text).s);
    }

    [Fact]
    public void Part_texts_nest_inside_the_document_and_keep_their_order()
    {
        var parts = new[]
        {
            new PartRecord(1, new Vector3(0, 0, 42.5f), Vector3.One, "chara_01", "smile"),
            new PartRecord(2, new Vector3(-120.25f, 300f, 7f), new Vector3(2.5f, 2.5f, 1f), "sticker \"star\"", ""),
            new PartRecord(3, new Vector3(0.1f, -0.2f, 99.99f), new Vector3(0.3f, 0.3f, 1f), "deco\\line\n2", ""),
        };
        // Each framedata element is a string that itself holds the complete JSON text of one part,
        // so the parts are written first and the document afterwards.
        var doc = new FrameDocRecord
        {
            isDisplayStory = true,
            modeStory = 1,
            text2Story = "Speaker",
            text3Story = "Line one\nline \"two\"",
            framedata = parts.Select(PlainJson.Write).ToArray(),
            backRotationZ = 90f,
        };
        var text = PlainJson.Write(doc);
        Assert.StartsWith("{\"isDisplayStory\":true,\"modeStory\":1,", text);
        // The inner quotes are escaped once in the document, and this C# literal escapes them
        // again: the text really contains "{\"type\":1, and so on.
        Assert.Contains("\"framedata\":[\"{\\\"type\\\":1,\\\"localPosition\\\":{\\\"x\\\":0.0,\\\"y\\\":0.0,\\\"z\\\":42.5},", text);

        var back = PlainJson.Read<FrameDocRecord>(text);
        Assert.Equal(doc.text3Story, back.text3Story);
        Assert.Equal(90f, back.backRotationZ);
        Assert.Equal(3, back.framedata.Length);
        for (int i = 0; i < parts.Length; i++)
        {
            var p = PlainJson.Read<PartRecord>(back.framedata[i]);
            // The element must come back exactly as the part was written, including parts whose
            // names hold quotes, backslashes and newlines.
            Assert.Equal(PlainJson.Write(parts[i]), back.framedata[i]);
            Assert.Equal(parts[i].assetName, p.assetName);
            Assert.Equal(parts[i].localPosition, p.localPosition);
            Assert.Equal(parts[i].localScale, p.localScale);
        }
        Assert.Equal(text, PlainJson.Write(back));
    }

    [Fact]
    public void Base_class_fields_come_first()
    {
        Assert.Equal("{\"os\":\"android\",\"app\":\"1.2.0\"}", PlainJson.Write(new ConnectRequestRecord("android", "1.2.0")));
        Assert.Equal("{\"os\":\"android\",\"path\":\"a/b?c=1\"}", PlainJson.Write(new ResourceUrlRequestRecord("android", "a/b?c=1")));
    }

    /// <summary>
    /// Both classes declare shared. The derived field is written at its own place after the
    /// remaining base fields, so the order is baseOnly, shared, own, and the base value 1 does not
    /// appear.
    /// </summary>
    private class Hider : FrameBase { public new int shared = 2; public int own = 3; }
    private class FrameBase { public int shared = 1; public int baseOnly = 4; }

    [Fact]
    public void A_hidden_base_field_gives_way_to_the_derived_one()
    {
        Assert.Equal("{\"baseOnly\":4,\"shared\":2,\"own\":3}", PlainJson.Write(new Hider()));
    }

    [Fact]
    public void Reading_ignores_extra_members_and_keeps_defaults_for_missing_ones()
    {
        // The unknown members hold nested values and a string with an escaped quote and a closing
        // brace, so skipping them takes real parsing, not a count of braces. The unknown "w"
        // inside the vector is ignored too.
        var text = """
            {
              "unknown": {"deep": [1, 2, {"x": null}], "s": "\"}"},
              "modeStory": 1,
              "framedata": ["a", "b"],
              "backScale": {"y": 2, "w": 9},
              "other": [true, false, null, -1.5e3]
            }
            """;
        var doc = PlainJson.Read<FrameDocRecord>(text);
        Assert.Equal(1, doc.modeStory);
        Assert.Equal(["a", "b"], doc.framedata);
        Assert.Equal("TEXT1", doc.text1Story);
        Assert.Equal(new Vector3(0, 2, 0), doc.backScale); // a present vector starts from zero
        Assert.Equal(Vector3.Zero, doc.backPosition);
    }

    /// <summary>
    /// Digits beyond float precision are rounded, so 1.00000001 reads as 1, and a value too small
    /// for a float becomes 0. Too large a value is an error instead, as 1e39 shows in BadTexts.
    /// </summary>
    [Theory]
    [InlineData("1", 1f)]
    [InlineData("-2", -2f)]
    [InlineData("1e2", 100f)]
    [InlineData("-2.5E-3", -0.0025f)]
    [InlineData("0.1", 0.1f)]
    [InlineData("1.00000001", 1f)]
    [InlineData("1e-50", 0f)]
    public void A_float_field_reads_any_json_number(string number, float expected)
    {
        Assert.Equal(expected, PlainJson.Read<FloatBox>($"{{\"v\":{number}}}").v);
    }

    /// <summary>
    /// What counts is the value, not the notation: 2.0 and 1e2 are whole numbers and are accepted,
    /// while BadTexts has 2.5 and 3000000000 refused for the same kind of field.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("-7", -7)]
    [InlineData("2.0", 2)]
    [InlineData("1e2", 100)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("-2147483648", int.MinValue)]
    public void An_integer_field_reads_any_integral_number(string number, int expected)
    {
        Assert.Equal(expected, PlainJson.Read<IntBox>($"{{\"i\":{number}}}").i);
    }

    [Fact]
    public void Long_fields_keep_all_their_digits()
    {
        var text = PlainJson.Write(new IntBox { i = -1, l = long.MaxValue });
        Assert.Equal("{\"i\":-1,\"l\":9223372036854775807}", text);
        Assert.Equal(long.MaxValue, PlainJson.Read<IntBox>(text).l);
        // This number is 2^53 + 1, which a double cannot hold: going through one would give
        // 9007199254740992. The fraction ".0" must therefore not send a long through double.
        Assert.Equal(9007199254740993L, PlainJson.Read<IntBox>("{\"l\":9007199254740993.0}").l);
    }

    [Fact]
    public void Escaped_member_names_are_matched()
    {
        var doc = PlainJson.Read<FrameDocRecord>("{\"te\\u0078t2Story\":\"hello\"}");
        Assert.Equal("hello", doc.text2Story);
    }

    /// <summary>
    /// Pairs of a faulty text and a fragment that the message must contain. In "01" the number ends
    /// after the zero, so the complaint is about a missing comma or brace, not about the number.
    /// </summary>
    public static TheoryData<string, string> BadTexts => new()
    {
        { "", "expected an object" },
        { "   ", "expected an object" },
        { "null", "holds null" },
        { "[]", "expected an object" },
        { "{\"modeStory\":1", "expected ',' or '}'" },
        { "{\"modeStory\":1,}", "member name" },
        { "{modeStory:1}", "member name" },
        { "{\"modeStory\" 1}", "expected ':'" },
        { "{\"modeStory\":01}", "expected ',' or '}'" },
        { "{\"modeStory\":1.}", "decimal point" },
        { "{\"modeStory\":\"1\"}", "expected a number, found a string" },
        { "{\"modeStory\":2.5}", "not a whole number" },
        { "{\"modeStory\":3000000000}", "out of range" },
        { "{\"backRotationZ\":1e39}", "out of range" },
        { "{\"isDisplayStory\":1}", "expected true or false" },
        { "{\"text1Story\":5}", "expected a string" },
        { "{\"text1Story\":\"abc}", "unterminated string" },
        { "{\"text1Story\":\"a\tb\"}", "control character" },
        { "{\"text1Story\":\"a\\qb\"}", "invalid escape" },
        { "{\"text1Story\":\"a\\u12\"}", "\\u escape" },
        { "{\"framedata\":{}}", "expected an array" },
        { "{\"framedata\":[1]}", "expected a string" },
        { "{\"backPosition\":[0,0,0]}", "expected an object" },
        { "{\"extra\":tru}", "invalid literal" },
        { "{\"extra\":'x'}", "invalid character" },
        { "{} {}", "after the end" },
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Bad_texts_throw_a_clear_format_exception(string text, string expected)
    {
        var ex = Assert.Throws<PlainJsonException>(() => PlainJson.Read<FrameDocRecord>(text));
        // Code that catches FormatException must also catch this exception, so the base type is
        // part of the contract.
        Assert.IsAssignableFrom<FormatException>(ex);
        Assert.Contains(expected, ex.Message);
        Assert.Contains("FrameDocRecord", ex.Message);
    }

    [Fact]
    public void A_mismatch_reports_where_it_is()
    {
        var ex = Assert.Throws<PlainJsonException>(() =>
            PlainJson.Read<FrameDocRecord>("{\n  \"framedata\": [\"a\", 2],\n  \"x\": 1\n}"));
        // Line and column count from one. On the second line the bracket stands in column 16, "a"
        // in 17 to 19, the comma in 20 and the wrong value 2 in 22. The element index in the path
        // counts from zero.
        Assert.Equal("framedata[1]", ex.Path);
        Assert.Equal(2, ex.Line);
        Assert.Equal(22, ex.Column);

        ex = Assert.Throws<PlainJsonException>(() => PlainJson.Read<FrameDocRecord>("{\"backScale\":{\"x\":\"1\"}}"));
        Assert.Equal("backScale.x", ex.Path);
    }

    [Fact]
    public void Deep_nesting_fails_cleanly_instead_of_overflowing_the_stack()
    {
        // A stack overflow cannot be caught in .NET and would end the whole test run, so the
        // reader has to limit depth itself. The arrays sit in an unknown member, so the limit must
        // hold while skipping as well.
        var text = "{\"extra\":" + new string('[', 100_000) + new string(']', 100_000) + "}";
        var ex = Assert.Throws<PlainJsonException>(() => PlainJson.Read<FrameDocRecord>(text));
        Assert.Contains("nesting", ex.Message);
    }

    /// <summary>
    /// The values have gaps and a negative one, so writing an enum by position instead of by its
    /// number would show.
    /// </summary>
    private enum Mood { Calm = 0, Angry = 5, Sleepy = -2 }

    /// <summary>
    /// One field for each supported shape. The tests compare the beginning and end of the written
    /// text, so mood must stay first, and point, nothing and noArray last in this order.
    /// </summary>
    private class Everything
    {
        public Mood mood = Mood.Angry;
        public Vector2 size = new(639, 1136);
        public List<string> names = ["a", "b"];
        public List<PartRecord> parts = [];
        public PartRecord[] partArray = [new PartRecord(2, Vector3.UnitX, Vector3.One, "s", "")];
        public PartRecord? single;
        public Point point;
        public string? nothing = null;
        public string[]? noArray = null;
    }

    private struct Point { public int x; public int y; }

    [Fact]
    public void Enums_vectors_lists_nested_records_and_structs_round_trip()
    {
        var value = new Everything
        {
            mood = Mood.Sleepy,
            parts = [new PartRecord(1, new Vector3(1, 2, 3), Vector3.One, "c", "p")],
            single = new PartRecord(3, Vector3.Zero, Vector3.One, "d", ""),
            point = new Point { x = 4, y = -5 },
        };
        var text = PlainJson.Write(value);
        Assert.StartsWith("{\"mood\":-2,\"size\":{\"x\":639.0,\"y\":1136.0},\"names\":[\"a\",\"b\"],\"parts\":[{\"type\":1,", text);
        // A null string is written as "" and a null array as [], so null and empty cannot be told
        // apart after a round trip.
        Assert.EndsWith(",\"point\":{\"x\":4,\"y\":-5},\"nothing\":\"\",\"noArray\":[]}", text);

        var back = PlainJson.Read<Everything>(text);
        Assert.Equal(Mood.Sleepy, back.mood);
        Assert.Equal(new Vector2(639, 1136), back.size);
        Assert.Equal("p", back.parts.Single().patternName);
        Assert.Equal(Vector3.UnitX, back.partArray.Single().localPosition);
        Assert.Equal("d", back.single!.assetName);
        Assert.Equal(-5, back.point.y);
        // The texts agree although nothing and noArray came back empty instead of null, because
        // both states are written alike.
        Assert.Equal(text, PlainJson.Write(back));
    }

    [Fact]
    public void Null_texts_and_lists_become_empty_and_null_records_stay_null()
    {
        // The initialiser sets names to a list, so null has to be forced here. A null record is
        // written as null, unlike a null list.
        var text = PlainJson.Write(new Everything { names = null!, single = null });
        Assert.Contains("\"names\":[]", text);
        Assert.Contains("\"single\":null", text);

        // An explicit null replaces the field's default: names loses its "a" and "b" and partArray
        // its one part, and both end up empty.
        var back = PlainJson.Read<Everything>("{\"names\":null,\"partArray\":null,\"single\":null,\"nothing\":null,\"noArray\":null}");
        Assert.Empty(back.names);
        Assert.Empty(back.partArray);
        Assert.Null(back.single);
        Assert.Equal("", back.nothing);
        Assert.Empty(back.noArray!);
    }

    [Fact]
    public void Non_generic_read_matches_the_generic_one()
    {
        var read = (FrameDocRecord)PlainJson.Read(typeof(FrameDocRecord), DefaultDocument);
        Assert.Equal(DefaultDocument, PlainJson.Write(read));
    }

    private class PrivateCtor
    {
        public int a = 9;
        public string made;
        /// <summary>
        /// The made field is absent from the text that is read, so its value can only come from
        /// this constructor having run.
        /// </summary>
        private PrivateCtor() { made = "by ctor"; }
    }

    [Fact]
    public void Records_are_made_through_a_non_public_parameterless_constructor()
    {
        var r = PlainJson.Read<PrivateCtor>("{\"a\":1}");
        Assert.Equal(1, r.a);
        Assert.Equal("by ctor", r.made);
    }

    private class WithDictionary { public Dictionary<string, int> map = []; }
    private class SelfRef { public SelfRef? next; }

    [Fact]
    public void Unwritable_records_are_refused_with_a_clear_message()
    {
        // The message must name the offending field, so that the record's author can find it.
        var ex = Assert.Throws<PlainJsonException>(() => PlainJson.Write(new WithDictionary()));
        Assert.Contains("map", ex.Message);

        var a = new SelfRef();
        // The record contains itself, so writing it would never end without a depth limit.
        a.next = a;
        Assert.Contains("nest", Assert.Throws<PlainJsonException>(() => PlainJson.Write(a)).Message);

        Assert.Contains("parameterless constructor",
            Assert.Throws<PlainJsonException>(() => PlainJson.Read<ConnectRequestRecord>("{\"os\":\"x\"}")).Message);
    }

    [Fact]
    public void Writers_and_readers_on_many_threads_agree()
    {
        // The expected text is made on one thread first. The loop then reads and writes two
        // different types in parallel, where any state shared between calls would show up as a
        // wrong text or an exception.
        var expected = PlainJson.Write(new Everything());
        Parallel.For(0, 2000, i =>
        {
            Assert.Equal(DefaultDocument, PlainJson.Write(PlainJson.Read<FrameDocRecord>(DefaultDocument)));
            Assert.Equal(expected, PlainJson.Write(PlainJson.Read<Everything>(expected)));
        });
    }
}
