/*
 * Provides the fixture and the request helpers that the service tests share. ServiceTestPack
 * writes a complete pack folder in its constructor, including links that lead out of it, and
 * deletes the whole tree on Dispose. ServiceRequests builds POST requests with relative paths, so
 * the client that sends them needs a BaseAddress, and reads JSON answers back.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Pictavo.ContentService;

namespace Pictavo.Tests.ServiceHost;

/// <summary>
/// A small pack folder in a temporary directory laid out like the builder's output, with a secret
/// file beside it that no request may reach.
/// </summary>
public sealed class ServiceTestPack : IDisposable
{
    /// <summary>
    /// The sticker version here is the text behind StickerHash, so the two must change together.
    /// Tests also replace "s-200" in this string to imitate a new version.
    /// </summary>
    public const string VersionsJson = """{"app":"1.0.0","terms":"1","chara":"c-100","sticker":"s-200","decoration":"d-300"}""";
    public const string StickerCsv = "id,name\r\n1,star\r\n";
    /// <summary>
    /// The updatedate cell of the row, "a-1", is the text behind CharacterHash, and the asset cell
    /// names the bundle fg_a written below.
    /// </summary>
    public const string CharacterCsv = "id,name_ja,name_en,name_zh_tw,name_zh_cn,asset,ns_flg,updatedate\n1,あ,A,A,A,fg_a,,a-1";

    /// <summary>The versions of the bundles as they go into download paths: "s-200" and "a-1" hashed.</summary>
    public const string StickerHash = "45625edbe3e72e755cd803ec889057de";
    public const string CharacterHash = "2f8fe63a6224321de5d0a24cf30067d3";
    public const string SecretText = "not for clients";

    public ServiceTestPack()
    {
        Parent = Directory.CreateTempSubdirectory("pictavo-service-").FullName;
        // The pack sits one level below the temporary folder so that there is a place outside it,
        // still owned by the test, for the secret files.
        Root = Path.Combine(Parent, "pack");
        Directory.CreateDirectory(Path.Combine(Root, "Android"));
        Directory.CreateDirectory(Path.Combine(Root, "icon"));
        Directory.CreateDirectory(Path.Combine(Parent, "outside"));

        File.WriteAllText(Path.Combine(Root, "versions.json"), VersionsJson);
        File.WriteAllText(Path.Combine(Root, "asset_sticker.csv"), StickerCsv);
        File.WriteAllText(Path.Combine(Root, "asset_character.csv"), CharacterCsv);
        File.WriteAllText(Path.Combine(Root, "asset_decoration.csv"), "id,name\n");
        // Seeded, so every run gets the same bytes. The array is kept because tests compare what
        // the service sends with it.
        Sticker = RandomBytes(300_000, seed: 1);
        File.WriteAllBytes(Path.Combine(Root, "Android", "sticker"), Sticker);
        File.WriteAllBytes(Path.Combine(Root, "Android", "charaicon"), RandomBytes(1234, seed: 2));
        File.WriteAllBytes(Path.Combine(Root, "Android", "decoration"), RandomBytes(2345, seed: 5));
        File.WriteAllBytes(Path.Combine(Root, "Android", "fg_a"), RandomBytes(4321, seed: 4));
        File.WriteAllBytes(Path.Combine(Root, "icon", "chara01.png"), RandomBytes(777, seed: 3));
        // Imitates a file a builder has not finished: it lies among the bundles under a dot name.
        File.WriteAllText(Path.Combine(Root, "Android", ".sticker.tmp"), "half written");
        File.WriteAllText(Path.Combine(Parent, "secret.txt"), SecretText);
        File.WriteAllText(Path.Combine(Parent, "outside", "secret.txt"), SecretText);

        // Links: one to a file outside, one to a folder outside, one chain that ends outside, one that stays inside.
        File.CreateSymbolicLink(Path.Combine(Root, "Android", "outside"), Path.Combine(Parent, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Root, "linkdir"), Path.Combine(Parent, "outside"));
        // A relative target is resolved from the link's own folder: Android/../../secret.txt is
        // secret.txt in Parent.
        File.CreateSymbolicLink(Path.Combine(Root, "Android", "hop2"), "../../secret.txt");
        // The first hop stays inside the pack and the second leaves it, so looking at the first
        // target alone would miss where the chain ends.
        File.CreateSymbolicLink(Path.Combine(Root, "Android", "hop1"), "hop2");
        File.CreateSymbolicLink(Path.Combine(Root, "Android", "inside"), "sticker");
        File.CreateSymbolicLink(Path.Combine(Root, "icon", "inside"), "chara01.png");
        // Points to itself, so following it never arrives at a file.
        File.CreateSymbolicLink(Path.Combine(Root, "Android", "loop"), "loop");
    }

    public string Parent { get; }
    public string Root { get; }
    public byte[] Sticker { get; }

    public static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so that cleaning up does not fail a test
        // that passed.
        try
        {
            Directory.Delete(Parent, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Requests as the application sends them.</summary>
public static class ServiceRequests
{
    public static HttpRequestMessage Post(string path, string body, string? key = ContentServiceOptions.DefaultApiKey) =>
        Post(path, Encoding.UTF8.GetBytes(body), key);

    /// <summary>
    /// A null key sends no header at all, which differs from a wrong key; leaving the argument out
    /// sends the default key.
    /// </summary>
    public static HttpRequestMessage Post(string path, byte[] body, string? key = ContentServiceOptions.DefaultApiKey)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        // ByteArrayContent sets no content type of its own, so it has to be given here.
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/json; charset=UTF-8");
        if (key is not null)
            request.Headers.Add("x-api-key", key);
        return request;
    }

    public static string ResourceBody(string resourcePath) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["os"] = "android", ["path"] = resourcePath });

    public static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage response)
    {
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var text = await response.Content.ReadAsStringAsync();
        using var doc = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed on return; an element still tied to
        // it would throw when read.
        return doc.RootElement.Clone();
    }

    /// <summary>The member names of an object, in order.</summary>
    public static string[] Names(JsonElement element) => element.EnumerateObject().Select(p => p.Name).ToArray();
}
