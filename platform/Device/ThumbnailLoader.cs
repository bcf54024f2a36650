using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;

namespace Pictavo.Platform;

/// <summary>
/// Makes thumbnails on worker threads with the codec's scaled decoding, keeps them as small PNGs
/// in a cache folder (named by the picture's path, size and time, so a changed picture gets a
/// new one), and hands finished pixels to the main thread through <see cref="TryTake"/>.
/// </summary>
public sealed class ThumbnailLoader : IDisposable
{
    public const int Size = 256;

    private readonly Channel<(int id, LibraryPicture picture)> _work = Channel.CreateUnbounded<(int, LibraryPicture)>();
    private readonly ConcurrentQueue<(int id, DecodedPicture? pixels)> _done = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly string _cacheFolder;

    public ThumbnailLoader(string cacheFolder, int workers = 0)
    {
        _cacheFolder = cacheFolder;
        if (workers <= 0) workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        for (int i = 0; i < workers; i++) Task.Run(Work);
    }

    /// <summary>Asks for the thumbnail of <paramref name="picture"/>; earlier requests are served first.</summary>
    public void Request(int id, LibraryPicture picture) => _work.Writer.TryWrite((id, picture));

    /// <summary>A finished thumbnail; null pixels when the picture could not be read.</summary>
    public bool TryTake(out int id, out DecodedPicture? pixels)
    {
        if (_done.TryDequeue(out var r))
        {
            (id, pixels) = r;
            return true;
        }
        (id, pixels) = (-1, null);
        return false;
    }

    private async Task Work()
    {
        var token = _stop.Token;
        try
        {
            while (await _work.Reader.WaitToReadAsync(token).ConfigureAwait(false))
            {
                while (_work.Reader.TryRead(out var item))
                {
                    if (token.IsCancellationRequested) return;
                    // Shown first, kept after: the cache's write is no part of the wait.
                    var (pixels, fresh) = Load(item.picture);
                    _done.Enqueue((item.id, pixels));
                    if (fresh && pixels != null) Keep(item.picture, pixels);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>The thumbnail of a picture, from the cache or newly made and cached; null when it cannot be read.</summary>
    public DecodedPicture? Make(LibraryPicture picture)
    {
        var (pixels, fresh) = Load(picture);
        if (fresh && pixels != null) Keep(picture, pixels);
        return pixels;
    }

    // From the cache, or decoded from the picture itself (fresh).
    private (DecodedPicture? pixels, bool fresh) Load(LibraryPicture picture)
    {
        var cached = CachePath(picture);
        try
        {
            if (File.Exists(cached)) return (PictureDecoder.DecodeFile(cached, Size), false);
        }
        catch (PictureException)
        {
            // A damaged cache entry is made again below.
        }
        try
        {
            return (PictureDecoder.DecodeFile(picture.path, Size), true);
        }
        catch (PictureException e)
        {
            Log.Warning($"no thumbnail for {picture.path}: {e.Message}");
            return (null, false);
        }
    }

    private void Keep(LibraryPicture picture, DecodedPicture pixels)
    {
        try
        {
            AtomicFile.WriteAllBytes(CachePath(picture), PictureDecoder.EncodePng(pixels, zlibLevel: 1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot keep a thumbnail in {_cacheFolder}: {e.Message}");
        }
    }

    private string CachePath(LibraryPicture picture) => Path.Combine(_cacheFolder, Key(picture) + ".png");

    internal static string Key(LibraryPicture p)
    {
        var text = $"{p.path}\n{p.length}\n{p.modifiedUtc.Ticks}\n{Size}";
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..32];
    }

    public void Dispose()
    {
        _stop.Cancel();
        _work.Writer.TryComplete();
    }
}
