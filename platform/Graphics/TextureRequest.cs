namespace Pictavo.Platform;

/// <summary>
/// A picture fetched by address and decoded off the main thread: "file://" reads a local file,
/// "http://" and "https://" download it. Poll <see cref="isDone"/> once per frame; then either
/// <see cref="texture"/> is set, or <see cref="responseCode"/> (an HTTP error, 400 and above) or
/// <see cref="error"/> (a transport error: no file, no connection, not a picture) says why not.
/// </summary>
public sealed class TextureRequest
{
    private static readonly Lazy<System.Net.Http.HttpClient> Http = new(() => new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(30) });
    public const string FileScheme = "file://";
    private volatile bool _done;

    private TextureRequest(string url) => this.url = url;

    public string url { get; }
    public bool isDone => _done;
    public long responseCode { get; private set; }
    public string? error { get; private set; }
    public bool isHttpError => responseCode >= 400;
    public Texture2D? texture { get; private set; }

    public static TextureRequest Get(string url)
    {
        var r = new TextureRequest(url);
        Task.Run(r.Run);
        return r;
    }

    private async Task Run()
    {
        try
        {
            byte[] bytes;
            // A local path is taken as it is: a '#' or '%' in a folder name is no part of an address.
            if (url.StartsWith(FileScheme, StringComparison.Ordinal))
            {
                try { bytes = await File.ReadAllBytesAsync(url[FileScheme.Length..]).ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new IOException(e.Message); }
                responseCode = 200;
            }
            else if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                using var response = await Http.Value.GetAsync(uri).ConfigureAwait(false);
                responseCode = (long)response.StatusCode;
                if (isHttpError) return;
                bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            }
            else throw new IOException($"'{url}' is no file or web address");
            texture = Texture2D.Decode(bytes) ?? throw new IOException("the data is not a picture");
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        finally
        {
            _done = true;
        }
    }
}
