using System.Numerics;
using System.Text.Json;
using Pictavo.Platform;

/// <summary>
/// One placed part of a frame as stored: its type (1 character, 2 sticker, 3 decoration), where
/// it sits on the frame canvas, its scale, its catalogue asset name and, for a character, the
/// expression pattern shown ("" for the set's first pattern).
/// </summary>
public sealed class FrameParts
{
    public int type;
    public Vector3 localPosition;
    public Vector3 localScale = Vector3.One;
    public string assetName = "";
    public string patternName = "";

    public FrameParts() { }

    public FrameParts(int type, Vector3 lp, Vector3 ls, string an, string pn)
    {
        this.type = type;
        localPosition = lp;
        localScale = ls;
        assetName = an ?? "";
        patternName = pn ?? "";
    }

    public string ToJson() => PlainJson.Write(this);

    /// <exception cref="PlainJsonException">The text is not a part record.</exception>
    public static FrameParts FromJson(string json) => PlainJson.Read<FrameParts>(json);
}

/// <summary>
/// A whole frame as stored, handed between scenes and kept in the undo history: the story window,
/// the parts back to front (each element the text of one <see cref="FrameParts"/>), and the
/// placement of the background picture. Its pixels are never part of it.
/// </summary>
public sealed class FrameWholeData
{
    /// <summary>The frame with no parts: story window hidden, placeholder texts, background at rest.</summary>
    public const string DefaultDocument =
        "{\"isDisplayStory\":false,\"modeStory\":0,\"text1Story\":\"TEXT1\",\"text2Story\":\"TEXT2\",\"text3Story\":\"TEXT3\"," +
        "\"framedata\":[],\"backPosition\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},\"backRotationZ\":0.0,\"backScale\":{\"x\":1.0,\"y\":1.0,\"z\":1.0}}";

    public bool isDisplayStory;
    public int modeStory;
    public string text1Story = "TEXT1";
    public string text2Story = "TEXT2";
    public string text3Story = "TEXT3";
    public string[] framedata = [];
    public Vector3 backPosition;
    public float backRotationZ;
    public Vector3 backScale = Vector3.One;

    public string ToJson() => PlainJson.Write(this);

    /// <exception cref="PlainJsonException">The text is not a frame document.</exception>
    public static FrameWholeData FromJson(string json) => PlainJson.Read<FrameWholeData>(json);

    /// <summary>
    /// Reads what reads of a document that may be damaged: each member of the right kind, each part
    /// record that reads (the others are left out), the rest as in the default document.
    /// <paramref name="damaged"/> tells whether anything was left out.
    /// </summary>
    public static FrameWholeData Salvage(string json, out List<FrameParts> parts, out bool damaged)
    {
        try
        {
            var whole = FromJson(json);
            parts = whole.ReadParts();
            damaged = false;
            return whole;
        }
        catch (PlainJsonException) { }

        damaged = true;
        var doc = FromJson(DefaultDocument);
        parts = [];
        JsonDocument tree;
        try
        {
            tree = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException)
        {
            return doc;
        }
        using (tree)
        {
            if (tree.RootElement.ValueKind != JsonValueKind.Object) return doc;
            foreach (var member in tree.RootElement.EnumerateObject())
            {
                if (member.Name == nameof(framedata))
                {
                    if (member.Value.ValueKind != JsonValueKind.Array) continue;
                    var kept = new List<string>();
                    foreach (var element in member.Value.EnumerateArray())
                    {
                        if (element.ValueKind != JsonValueKind.String) continue;
                        try
                        {
                            parts.Add(FrameParts.FromJson(element.GetString()!));
                            kept.Add(element.GetString()!);
                        }
                        catch (PlainJsonException) { }
                    }
                    doc.framedata = kept.ToArray();
                    continue;
                }
                // One member at a time, read by the same rules as a whole document.
                try
                {
                    var one = PlainJson.Read<FrameWholeData>("{" + JsonSerializer.Serialize(member.Name) + ":" + member.Value.GetRawText() + "}");
                    CopyMember(member.Name, one, doc);
                }
                catch (PlainJsonException) { }
            }
        }
        return doc;
    }

    private static void CopyMember(string name, FrameWholeData from, FrameWholeData to)
    {
        switch (name)
        {
            case nameof(isDisplayStory): to.isDisplayStory = from.isDisplayStory; break;
            case nameof(modeStory): to.modeStory = from.modeStory; break;
            case nameof(text1Story): to.text1Story = from.text1Story; break;
            case nameof(text2Story): to.text2Story = from.text2Story; break;
            case nameof(text3Story): to.text3Story = from.text3Story; break;
            case nameof(backPosition): to.backPosition = from.backPosition; break;
            case nameof(backRotationZ): to.backRotationZ = from.backRotationZ; break;
            case nameof(backScale): to.backScale = from.backScale; break;
        }
    }

    /// <summary>The part records of <see cref="framedata"/>, back to front.</summary>
    /// <exception cref="PlainJsonException">An element is not a part record.</exception>
    public List<FrameParts> ReadParts()
    {
        var parts = new List<FrameParts>(framedata.Length);
        foreach (var text in framedata) parts.Add(FrameParts.FromJson(text));
        return parts;
    }
}
