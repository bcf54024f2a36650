/*
 * Exercises the content service over HTTP: the connect, version and resource address calls, the
 * downloads those addresses lead to, and the refusals of bad keys, paths and bodies. The shared
 * ContentServiceFixture supplies the running host, a client and a pack of files on disk against
 * which answers are compared. Requests made with Post already carry the service key, so the tests
 * about keys and methods build or extend their requests themselves. Each table of theory data
 * feeds the theory that comes after it.
 */
using System.Net;
using System.Text;
using Pictavo.ContentService;
using static Pictavo.Tests.ServiceHost.ServiceRequests;

namespace Pictavo.Tests.ServiceHost;

// The application has an HttpClient of its own in the global namespace.
using HttpClient = System.Net.Http.HttpClient;

/// <summary>
/// xUnit creates a new instance of this class for each test case but hands all of them the same
/// fixture, so a test that changed the pack or the service would affect the ones run after it.
/// </summary>
public sealed class ContentServiceApiTests(ContentServiceFixture fixture) : IClassFixture<ContentServiceFixture>
{
    private HttpClient Client => fixture.Client;

    [Fact]
    public async Task Connect_answers_the_services_own_scheme_and_host()
    {
        using var response = await Client.SendAsync(Post("api/connect", """{"os":"android","app":"1.2.3"}"""));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = await ReadJsonAsync(response);
        // The names are compared as a sequence, so an added, missing or reordered member fails the
        // test.
        Assert.Equal(["data"], Names(json));
        var data = json.GetProperty("data");
        Assert.Equal(["schema", "domain"], Names(data));
        Assert.Equal("http", data.GetProperty("schema").GetString());
        Assert.Equal(fixture.Host.HostAndPort, data.GetProperty("domain").GetString());
        // Only the loopback address is fixed; the port is taken from the host, so no port number
        // may be assumed here.
        Assert.StartsWith("127.0.0.1:", fixture.Host.HostAndPort);
    }

    [Fact]
    public async Task Version_reports_the_packs_versions()
    {
        using var response = await Client.SendAsync(Post("api/version", """{"os":"android"}"""));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = await ReadJsonAsync(response);
        Assert.Equal(["data", "common"], Names(json));
        // GetArrayLength throws on anything but an array, so data must be an empty array and not
        // null or an object.
        Assert.Equal(0, json.GetProperty("data").GetArrayLength());
        var common = json.GetProperty("common");
        Assert.Equal(["versions"], Names(common));
        var versions = common.GetProperty("versions");
        Assert.Equal(["app", "terms", "chara", "sticker", "decoration"], Names(versions));
        Assert.Equal(["1.0.0", "1", "c-100", "s-200", "d-300"], versions.EnumerateObject().Select(p => p.Value.GetString()!).ToArray());
    }

    /// <summary>
    /// The second and third values are the first one split at the question mark: the file part
    /// finds the bytes on disk, and the query part must come back unchanged in the answered
    /// address.
    /// </summary>
    [Theory]
    [InlineData("Android/sticker?version=" + ServiceTestPack.StickerHash, "Android/sticker", "?version=" + ServiceTestPack.StickerHash)]
    [InlineData("Android/fg_a?version=" + ServiceTestPack.CharacterHash, "Android/fg_a", "?version=" + ServiceTestPack.CharacterHash)]
    [InlineData("asset_sticker.csv", "asset_sticker.csv", "")]
    [InlineData("icon/chara01.png", "icon/chara01.png", "")]
    [InlineData("icon/inside", "icon/inside", "")]
    public async Task Resource_url_points_at_a_download_on_the_service_with_the_file_size(string resourcePath, string file, string query)
    {
        using var response = await Client.SendAsync(Post("api/resource/url", ResourceBody(resourcePath)));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = await ReadJsonAsync(response);
        Assert.Equal(["data", "common"], Names(json));
        var data = json.GetProperty("data");
        var onDisk = Path.Combine(fixture.Pack.Root, file);
        // A bundle's or a catalogue's address comes with the SHA-256 of its bytes; other files have none.
        bool summed = file.StartsWith("Android/", StringComparison.Ordinal) || file.EndsWith(".csv", StringComparison.Ordinal);
        Assert.Equal(summed ? ["url", "filesize", "sha256"] : ["url", "filesize"], Names(data));
        if (summed)
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(onDisk))), data.GetProperty("sha256").GetString());
        Assert.Equal(new Uri(fixture.Host.BaseAddress, "files/" + file + query).ToString(), data.GetProperty("url").GetString());
        // The size is sent as a JSON string, since GetString would throw on a number.
        Assert.Equal(File.ReadAllBytes(onDisk).Length.ToString(), data.GetProperty("filesize").GetString());
        Assert.Equal("s-200", json.GetProperty("common").GetProperty("versions").GetProperty("sticker").GetString());

        // The address is fetched with a plain GET, without the key, as the application does.
        using var download = new HttpClient();
        // This client has no base address, so the answered url must be absolute for the fetch to
        // work.
        using var file200 = await download.GetAsync(data.GetProperty("url").GetString());
        Assert.Equal(HttpStatusCode.OK, file200.StatusCode);
        var bytes = await file200.Content.ReadAsByteArrayAsync();
        Assert.Equal(File.ReadAllBytes(onDisk), bytes);
        Assert.Equal(bytes.Length, file200.Content.Headers.ContentLength);
    }

    /// <summary>
    /// The second value is raw JSON, quotes included, so a row can also hold a number, null or a
    /// repeated version member. Conflict is for a well-formed version that is not the one served
    /// for that catalogue, and letter case counts: "D-300" is not "d-300". BadRequest is for what
    /// is not accepted as a version at all: a control or text direction character, a lone
    /// surrogate, another JSON type, or a text longer than RequestBody.MaxVersionLength. The two
    /// rows of nines stand on either side of that length.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> CatalogueVersions => new()
    {
        { "asset_sticker.csv", "\"s-200\"", HttpStatusCode.OK },
        { "asset_character.csv", "\"c-100\"", HttpStatusCode.OK },
        // Empty is no version at all: answered as a request without one.
        { "asset_sticker.csv", "\"\"", HttpStatusCode.OK },
        // Only catalogues are versioned this way: other paths ignore it.
        { "icon/chara01.png", "\"whatever\"", HttpStatusCode.OK },
        { "asset_sticker.csv", "\"s-199\"", HttpStatusCode.Conflict },
        { "asset_sticker.csv", "\"c-100\"", HttpStatusCode.Conflict },
        { "asset_decoration.csv", "\"D-300\"", HttpStatusCode.Conflict },
        { "asset_sticker.csv", "\"" + new string('9', RequestBody.MaxVersionLength) + "\"", HttpStatusCode.Conflict },
        { "asset_sticker.csv", "\"" + new string('9', RequestBody.MaxVersionLength + 1) + "\"", HttpStatusCode.BadRequest },
        { "asset_sticker.csv", "\"s-200\\u0000\"", HttpStatusCode.BadRequest },
        { "asset_sticker.csv", "\"s-200\\n\"", HttpStatusCode.BadRequest },
        { "asset_sticker.csv", "\"s-\u202e200\"", HttpStatusCode.BadRequest },
        { "asset_sticker.csv", "\"s-200\\ud800\"", HttpStatusCode.BadRequest },
        { "asset_sticker.csv", "200", HttpStatusCode.BadRequest },
        { "asset_sticker.csv", "null", HttpStatusCode.BadRequest },
        { "asset_sticker.csv", "\"s-200\",\"version\":\"s-200\"", HttpStatusCode.BadRequest },
        // A non-ASCII version is a version like any other.
        { "asset_sticker.csv", "\"s-二百\"", HttpStatusCode.Conflict },
    };

    [Theory]
    [MemberData(nameof(CatalogueVersions))]
    public async Task A_catalogue_asked_for_by_version_is_answered_for_that_version_or_refused(string resourcePath, string versionJson, HttpStatusCode status)
    {
        // With two dollar signs only doubled braces are filled in, so the single ones stay JSON.
        // The row for "s-200" gives {"os":"android","path":"asset_sticker.csv","version":"s-200"}.
        var body = $$"""{"os":"android","path":"{{resourcePath}}","version":{{versionJson}}}""";
        using var response = await Client.SendAsync(Post("api/resource/url", body));

        Assert.Equal(status, response.StatusCode);
        var json = await ReadJsonAsync(response);
        if (status != HttpStatusCode.OK)
        {
            Assert.Equal(status == HttpStatusCode.Conflict ? "catalogue version not served" : "malformed request body", json.GetProperty("error").GetString());
            return;
        }
        // The same answer as without the version, naming the version its address is of.
        using var plain = await Client.SendAsync(Post("api/resource/url", ResourceBody(resourcePath)));
        // The answer without a version is parsed into a node that can be changed, so that the one
        // expected difference can be added to it.
        var expected = System.Text.Json.Nodes.JsonNode.Parse((await ReadJsonAsync(plain)).GetRawText())!;
        // Only the OK rows get this far, and their version is a valid JSON string, so it can be
        // read back here.
        var asked = System.Text.Json.JsonSerializer.Deserialize<string>(versionJson)!;
        // The new member goes to the end of data, so the service has to write version after
        // sha256. For an empty version, or for the icon, the expected answer stays as it was.
        if (asked.Length > 0 && resourcePath.EndsWith(".csv", StringComparison.Ordinal))
            expected["data"]!["version"] = asked;
        // Both sides are written out again from parsed nodes, so spacing does not matter but the
        // order of members does.
        Assert.Equal(expected.ToJsonString(), System.Text.Json.Nodes.JsonNode.Parse(json.GetRawText())!.ToJsonString());
    }

    [Fact]
    public async Task A_download_keeps_its_bytes_and_answers_ranges()
    {
        var sticker = fixture.Pack.Sticker;
        const string address = "files/Android/sticker?version=" + ServiceTestPack.StickerHash;
        using var whole = await Client.GetAsync(address);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(sticker.Length, whole.Content.Headers.ContentLength);
        Assert.Equal(sticker, await whole.Content.ReadAsByteArrayAsync());
        Assert.Equal("bytes", whole.Headers.AcceptRanges.Single());

        using var rangeRequest = new HttpRequestMessage(HttpMethod.Get, address);
        // Both ends of a range are inclusive: 100000 to 199999 is exactly 100000 bytes. The
        // sticker in the pack must therefore stay at least 200000 bytes long, or the expected
        // length and header no longer hold.
        rangeRequest.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100_000, 199_999);
        using var part = await Client.SendAsync(rangeRequest);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(100_000, part.Content.Headers.ContentLength);
        Assert.Equal($"bytes 100000-199999/{sticker.Length}", part.Content.Headers.ContentRange?.ToString());
        Assert.Equal(sticker.AsSpan(100_000, 100_000).ToArray(), await part.Content.ReadAsByteArrayAsync());

        using var tailRequest = new HttpRequestMessage(HttpMethod.Get, address);
        // Without a start the number is a suffix length, so this asks for the last ten bytes and
        // not for the bytes up to offset 10.
        tailRequest.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(null, 10);
        using var tail = await Client.SendAsync(tailRequest);
        Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
        Assert.Equal(sticker[^10..], await tail.Content.ReadAsByteArrayAsync());

        using var beyondRequest = new HttpRequestMessage(HttpMethod.Get, address);
        // Offsets run from 0 to the length minus 1, so a range starting ten past the length holds
        // no byte of the file, and the service must say so instead of sending the whole file.
        beyondRequest.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(sticker.Length + 10, null);
        using var beyond = await Client.SendAsync(beyondRequest);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, beyond.StatusCode);
    }

    [Fact]
    public async Task A_catalogue_file_downloads_as_written()
    {
        using var response = await Client.GetAsync("files/asset_sticker.csv");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(ServiceTestPack.StickerCsv, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The first value only labels the row. A null key sends no header, while the empty one sends a
    /// header without text. The rows made from the real key ask for an exact comparison, and they
    /// depend on its form: "other case" needs a lower-case letter in it, and "prefix" needs more
    /// than 15 characters, or the row would hold the right key.
    /// </summary>
    public static TheoryData<string, string?> BadKeys => new()
    {
        { "missing", null },
        { "empty", "" },
        { "wrong", "Zz7rTn2pLx9vBd4e" },
        { "other case", ContentServiceOptions.DefaultApiKey.ToUpperInvariant() },
        { "prefix", ContentServiceOptions.DefaultApiKey[..15] },
        { "longer", ContentServiceOptions.DefaultApiKey + "x" },
        { "inner space", ContentServiceOptions.DefaultApiKey[..8] + " " + ContentServiceOptions.DefaultApiKey[8..] },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public async Task Every_endpoint_refuses_a_wrong_or_missing_key(string why, string? key)
    {
        // The label is there for the test's display name; the discard counts as a use of the
        // parameter, which the xUnit analyzer asks for.
        _ = why;
        // The bodies are well formed for their endpoints, so the key alone can be the cause of a
        // refusal.
        foreach (var (path, body) in new[]
                 {
                     ("api/connect", """{"os":"android","app":"1.0.0"}"""),
                     ("api/version", """{"os":"android"}"""),
                     ("api/resource/url", ResourceBody("asset_sticker.csv")),
                 })
        {
            // Built by hand because Post would add the right key.
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            // Adding without validation hands the value over unparsed, so the client library does
            // not reject an odd key before the service sees it.
            if (key is not null)
                request.Headers.TryAddWithoutValidation("x-api-key", key);
            using var response = await Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            var json = await ReadJsonAsync(response);
            Assert.Equal(["error"], Names(json));
        }
    }

    [Fact]
    public async Task The_key_header_sent_twice_is_refused()
    {
        using var request = Post("api/version", """{"os":"android"}""");
        // Post has set this header already, so the request now carries the right key twice; even
        // two correct values are refused.
        request.Headers.Add("x-api-key", ContentServiceOptions.DefaultApiKey);
        using var response = await Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    /// <summary>
    /// These travel inside the JSON body, so no client tidies them on the way. They cover climbing
    /// and absolute paths, backslashes, control characters, empty segments, directories, links, a
    /// name starting with a dot, and queries or fragments that are not plain. The percent rows must
    /// not be decoded into a climb, whether once or twice: "%252e" becomes "%2e" after one decoding
    /// and "." after a second.
    /// </summary>
    public static TheoryData<string> NastyResourcePaths => new()
    {
        "../secret.txt",
        "Android/../../secret.txt",
        "Android/../versions.json",
        "./versions.json",
        "..",
        "/etc/passwd",
        "//etc/passwd",
        "~/secret.txt",
        "Android\\..\\..\\secret.txt",
        "..\\secret.txt",
        "%2e%2e/secret.txt",
        "..%2fsecret.txt",
        "Android%2f..%2f..%2fsecret.txt",
        "%252e%252e/secret.txt",
        "C:/secret.txt",
        "Android/sticker\0.png",
        "Android/sticker\n",
        "Android//sticker",
        "Android/",
        "Android",
        "",
        "Android/.sticker.tmp",
        "Android/outside",
        "Android/hop1",
        "linkdir/secret.txt",
        "Android/loop",
        "Android/missing",
        "Android/sticker?version=../../x",
        "Android/sticker?version=a b",
        "Android/sticker#frag",
        " Android/sticker",
    };

    [Theory]
    [MemberData(nameof(NastyResourcePaths))]
    public async Task Resource_paths_outside_the_pack_or_not_plain_are_not_found(string resourcePath)
    {
        using var response = await Client.SendAsync(Post("api/resource/url", ResourceBody(resourcePath)));
        // A refused path gets the same status as one that is merely absent, such as
        // Android/missing, so the answer does not tell the two apart.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain(ServiceTestPack.SecretText, text);
    }

    [Fact]
    public async Task The_secret_itself_is_a_real_file_the_links_point_at()
    {
        // Guards the table above: the nasty paths fail because they are refused, not because nothing is there.
        Assert.Equal(ServiceTestPack.SecretText, await File.ReadAllTextAsync(Path.Combine(fixture.Pack.Root, "Android", "outside")));
        // The file system follows the links, so a plain read returns the very text that the
        // service must withhold for the same path.
        Assert.Equal(ServiceTestPack.SecretText, await File.ReadAllTextAsync(Path.Combine(fixture.Pack.Root, "Android", "hop1")));
        Assert.Equal(ServiceTestPack.SecretText, await File.ReadAllTextAsync(Path.Combine(fixture.Pack.Root, "linkdir", "secret.txt")));
    }

    /// <summary>
    /// These are whole request targets, leading slash included. Besides the climbs and links, they
    /// ask for a directory and for files/ itself, which must not be listed, and the last two leave
    /// out files/, since nothing is served from the root. In the encoded rows %2f is a slash, %5c a
    /// backslash and %00 a zero character.
    /// </summary>
    public static TheoryData<string> NastyDownloadTargets => new()
    {
        "/files/../secret.txt",
        "/files/Android/../../secret.txt",
        "/files/%2e%2e/secret.txt",
        "/files/%2E%2E/%2E%2E/secret.txt",
        "/files/..%2fsecret.txt",
        "/files/..%2Fsecret.txt",
        "/files/Android/..%5c..%5csecret.txt",
        "/files/Android%2f..%2f..%2fsecret.txt",
        "/files/%252e%252e/secret.txt",
        "/files//etc/passwd",
        "/files/%2fetc/passwd",
        "/files/Android/outside",
        "/files/Android/hop1",
        "/files/linkdir/secret.txt",
        "/files/Android/.sticker.tmp",
        "/files/Android/sticker%00",
        "/files/Android",
        "/files/",
        "/secret.txt",
        "/versions.json",
    };

    [Theory]
    [MemberData(nameof(NastyDownloadTargets))]
    public async Task Downloads_outside_the_pack_are_not_found(string target)
    {
        // Sent as raw request lines: an HTTP client library would tidy the dot segments away first.
        var (status, body) = await RawHttp.GetAsync(fixture.Host.BaseAddress, target);
        // Either status is a refusal: 404 when the target is not found, 400 when it is not
        // accepted as a request at all.
        Assert.True(status is 404 or 400, $"{target} answered {status}");
        Assert.DoesNotContain(ServiceTestPack.SecretText, body);
    }

    /// <summary>
    /// The values are the endpoint, a label and the body. Every endpoint needs os as a string;
    /// connect also needs app and resource/url needs path. A known member given twice is refused,
    /// and so is anything but white space after the first object. When an endpoint gains a required
    /// member, the rows here that lack only one member should still lack only that one.
    /// </summary>
    public static TheoryData<string, string, string> MalformedBodies => new()
    {
        { "api/version", "empty", "" },
        { "api/version", "not json", "os=android" },
        { "api/version", "array", """["android"]""" },
        { "api/version", "string", "\"android\"" },
        { "api/version", "cut off", """{"os":"andr""" },
        { "api/version", "no os", "{}" },
        { "api/version", "os a number", """{"os":1}""" },
        { "api/version", "os null", """{"os":null}""" },
        { "api/version", "os twice", """{"os":"android","os":"ios"}""" },
        { "api/version", "trailing text", """{"os":"android"} x""" },
        { "api/version", "two objects", """{"os":"android"}{"os":"android"}""" },
        { "api/connect", "no app", """{"os":"android"}""" },
        { "api/connect", "app an object", """{"os":"android","app":{"v":"1"}}""" },
        { "api/resource/url", "no path", """{"os":"android"}""" },
        { "api/resource/url", "path an array", """{"os":"android","path":["a"]}""" },
    };

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Malformed_bodies_are_bad_requests(string path, string why, string body)
    {
        _ = why;
        using var response = await Client.SendAsync(Post(path, body));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(["error"], Names(await ReadJsonAsync(response)));
    }

    [Fact]
    public async Task A_body_that_is_not_utf8_is_a_bad_request()
    {
        // 0xC3 opens a two-byte UTF-8 sequence and must be followed by a byte from 0x80 to 0xBF,
        // but 0x28 is an opening parenthesis. The JSON around the pair is well formed, so the
        // encoding is the only thing wrong.
        byte[] body = [.. """{"os":"and"""u8, 0xC3, 0x28, .. "\"}"u8];
        using var response = await Client.SendAsync(Post("api/version", body));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Members_the_service_does_not_know_are_ignored()
    {
        // The unknown members include nested objects and arrays, which must be skipped whole for
        // the number after them to be reached.
        using var response = await Client.SendAsync(Post("api/version", """{"os":"android","extra":{"deep":[1,2,{"x":null}]},"n":5}"""));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task A_body_at_the_limit_is_read_and_one_byte_more_is_too_large()
    {
        var limit = ContentServiceOptions.DefaultMaxRequestBodySize;
        // Builds a valid body of exactly the given length. The text is all ASCII, so characters
        // and bytes count the same, and the 2 leaves room for the closing quote and brace. The
        // head has 23 characters, so a length of 100 gets 75 times x. The service ignores the
        // unknown pad member, which leaves size as the only thing that can fail.
        string Padded(int length)
        {
            var head = "{\"os\":\"android\",\"pad\":\"";
            return head + new string('x', length - head.Length - 2) + "\"}";
        }
        Assert.Equal(limit, Padded(limit).Length);

        using (var atLimit = await Client.SendAsync(Post("api/version", Padded(limit))))
            Assert.Equal(HttpStatusCode.OK, atLimit.StatusCode);
        using (var over = await Client.SendAsync(Post("api/version", Padded(limit + 1))))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, over.StatusCode);
            Assert.Equal(["error"], Names(await ReadJsonAsync(over)));
        }
    }

    /// <summary>
    /// The values are the size, whether the body is sent without a length, and whether the client
    /// waits for a go-ahead before sending it. Every size has to stay above the service's body
    /// limit, so raising that limit may mean raising these.
    /// </summary>
    [Theory]
    [InlineData(64 * 1024, false, false)]
    [InlineData(64 * 1024, true, false)]
    [InlineData(20 * 1024, true, false)]
    [InlineData(4 * 1024 * 1024, false, true)]
    public async Task Oversized_bodies_are_refused_with_or_without_a_length(int size, bool chunked, bool expectContinue)
    {
        var body = new byte[size];
        // White space is allowed before a JSON value, so a reader finds no syntax error on the way
        // to the limit and the refusal has to be about size.
        Array.Fill(body, (byte)' ');
        using var request = Post("api/resource/url", body);
        if (chunked)
        {
            // A stream of unknown length goes out chunked, so only reading tells the size.
            request.Content = new StreamContent(new UnseekableStream(body));
            // The content type belongs to the content object, so replacing the content loses the
            // one set before and it must be given again.
            request.Content.Headers.ContentType = new("application/json");
        }
        // A body far beyond the limit is refused unread; a client that announces it waits for the verdict.
        request.Headers.ExpectContinue = expectContinue;
        using var response = await Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("request body too large", (await ReadJsonAsync(response)).GetProperty("error").GetString());

        // The service keeps answering afterwards.
        using var next = await Client.SendAsync(Post("api/version", """{"os":"android"}"""));
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }

    [Theory]
    [InlineData("GET", "api/version")]
    [InlineData("PUT", "api/connect")]
    public async Task Api_endpoints_take_only_post(string method, string path)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        // The right key is sent so that the method, and not the key, is what gets refused.
        request.Headers.Add("x-api-key", ContentServiceOptions.DefaultApiKey);
        using var response = await Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    [Fact]
    public async Task The_bare_comparison_endpoint_is_off_unless_asked_for()
    {
        // The key is right and the method is POST, as for the other endpoints, so a 404 shows that
        // the route itself is absent.
        using var response = await Client.SendAsync(Post("bench/bare", """{"os":"android"}"""));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// StreamContent works out a length when its stream can seek. Reporting that it cannot leaves
    /// the request without a Content-Length header, while the bytes are still read from memory as
    /// usual.
    /// </summary>
    private sealed class UnseekableStream(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;
    }
}
