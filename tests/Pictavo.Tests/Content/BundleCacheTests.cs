/*
 * Tests the on-disk bundle cache: storing, checking, loading, clearing and tidying up. Each test
 * works on its own cache in a temporary folder, fills it through StoreAsync or by writing to the
 * path the cache names, and then compares both the cache's answers and the files really on disk.
 * Damage is made with Flip, and broken downloads with FailingStream or altered data. File times
 * matter in several tests, because the cache uses them to decide whether a file must be checked
 * again and whether a partial download is old.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Content;

public class BundleCacheTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly BundleCache _cache;
    /// <summary>
    /// The tests need only that these two differ; their text form is also the file name in the
    /// cache.
    /// </summary>
    private static readonly Hash128 V1 = Hash128.Parse("2024/05/01 10:00:00");
    private static readonly Hash128 V2 = Hash128.Parse("2024/06/01 10:00:00");

    public BundleCacheTests() => _cache = new BundleCache(_dir["cache"]);

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The seed changes the picture inside, so two bundles of one name can have different contents.
    /// </summary>
    private static byte[] Bundle(string name, int seed = 1)
    {
        var w = new AssetBundleWriter(name);
        w.AddTexture("p.png", Pictures.Png(Pictures.Noise(64, 64, seed)));
        return w.ToArray();
    }

    /// <summary>
    /// Lists hidden and temporary files too, so comparing the whole list also proves that nothing
    /// extra was left. A cache folder that does not exist yet counts as empty.
    /// </summary>
    private string[] FilesUnderCache()
        => Directory.Exists(_cache.CachePath)
            ? Directory.EnumerateFiles(_cache.CachePath, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_cache.CachePath, f)).Order().ToArray()
            : [];

    [Fact]
    public async Task A_stored_version_is_cached_where_the_log_says_and_loads()
    {
        var data = Bundle("fg_a");
        var reports = new List<long>();
        await _cache.StoreAsync("fg_a", V1, new MemoryStream(data), data.Length, new SyncProgress(reports), default);

        Assert.True(_cache.IsVersionCached("fg_a", V1));
        Assert.False(_cache.IsVersionCached("fg_a", V2));
        // The version's text in capitals must parse to the same version, so the letter case of a
        // hash does not cause a second download.
        Assert.True(_cache.IsVersionCached("fg_a", Hash128.Parse(V1.ToString().ToUpperInvariant())));
        Assert.Equal([$"fg_a/{V1}"], FilesUnderCache());
        // The last progress report is the total number of bytes, not the size of the last piece.
        Assert.Equal(data.Length, reports[^1]);
        Assert.Equal([V1], _cache.GetCachedVersions("fg_a"));

        var bundle = _cache.LoadCached("fg_a", V1);
        Assert.NotNull(bundle);
        Assert.NotNull(bundle.LoadAsset<Texture2D>("p.png"));
        bundle.Unload(true);
        Assert.Null(_cache.LoadCached("fg_a", V2));

        // A new process (a new cache object) checks the file once and agrees.
        Assert.True(new BundleCache(_cache.CachePath).IsVersionCached("fg_a", V1));
    }

    /// <summary>
    /// Each name needs its own case in the test's switch; an unknown one throws ArgumentException
    /// before anything is stored.
    /// </summary>
    public static TheoryData<string> FailedDownloads => new()
    {
        "short stream", "long stream", "connection drops", "cancelled", "not a bundle", "another bundle's name", "flipped byte",
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public async Task A_failed_download_leaves_nothing_and_keeps_other_versions(string failure)
    {
        var good = Bundle("fg_a", seed: 1);
        // A good version is stored first, so the test can show that a failure of V2 leaves V1
        // alone.
        await _cache.StoreAsync("fg_a", V1, new MemoryStream(good), good.Length, null, default);

        var data = Bundle("fg_a", seed: 2);
        using var cts = new CancellationTokenSource();
        // Each case leaves one thing wrong. The flipped and the all-zero data have the announced
        // length, so only a check of the content can refuse them. The bundle with another name
        // comes without a length, so its size cannot be what gives it away.
        var (stream, length) = failure switch
        {
            "short stream" => ((Stream)new MemoryStream(data[..^10]), (long?)data.Length),
            "long stream" => (new MemoryStream([.. data, 0, 0]), data.Length),
            "connection drops" => (new FailingStream(data, failAfter: data.Length / 2), data.Length),
            "cancelled" => (new FailingStream(data, failAfter: data.Length / 2, onReach: cts.Cancel), data.Length),
            "not a bundle" => (new MemoryStream(new byte[data.Length]), data.Length),
            "another bundle's name" => (new MemoryStream(Bundle("fg_b")), null),
            "flipped byte" => (new MemoryStream(Flip(data)), data.Length),
            _ => throw new ArgumentException(failure),
        };
        var ex = await Assert.ThrowsAnyAsync<Exception>(() => _cache.StoreAsync("fg_a", V2, stream, length, null, cts.Token));
        // Which of the three types is thrown depends on the failure; any other type would mean
        // that an unexpected error got out.
        Assert.True(ex is AssetBundleException or IOException or OperationCanceledException, ex.ToString());

        Assert.False(_cache.IsVersionCached("fg_a", V2));
        Assert.Equal([$"fg_a/{V1}"], FilesUnderCache());   // no temporary file left behind
        Assert.True(_cache.IsVersionCached("fg_a", V1));
    }

    [Theory]
    [InlineData("flipped byte")]
    [InlineData("truncated")]
    [InlineData("emptied")]
    public void A_damaged_cached_file_counts_as_not_cached_and_is_removed(string damage)
    {
        // The file is written straight to the cache's path, past StoreAsync and its checks, as if
        // it had been damaged between two runs.
        var path = _cache.GetBundlePath("fg_a", V1);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var data = Bundle("fg_a");
        File.WriteAllBytes(path, damage switch
        {
            "flipped byte" => Flip(data),
            "truncated" => data[..(data.Length / 2)],
            _ => [],
        });

        Assert.False(_cache.IsVersionCached("fg_a", V1));
        Assert.False(File.Exists(path));
        Assert.Null(_cache.LoadCached("fg_a", V1));
    }

    /// <summary>
    /// The first check's result may be remembered, but only while the file looks unchanged.
    /// </summary>
    [Fact]
    public async Task Damage_after_the_first_check_is_still_caught()
    {
        var data = Bundle("fg_a");
        await _cache.StoreAsync("fg_a", V1, new MemoryStream(data), data.Length, null, default);
        Assert.True(_cache.IsVersionCached("fg_a", V1));

        var path = _cache.GetBundlePath("fg_a", V1);
        File.WriteAllBytes(path, Flip(data));
        // Flip keeps the size, so the time is the sign of change. It is moved a whole minute
        // because two quick writes could carry the same time.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));

        Assert.False(_cache.IsVersionCached("fg_a", V1));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public async Task Loading_checks_the_whole_file_even_when_the_quick_check_passes()
    {
        var data = Bundle("fg_a");
        await _cache.StoreAsync("fg_a", V1, new MemoryStream(data), data.Length, null, default);
        var path = _cache.GetBundlePath("fg_a", V1);
        // Read before the overwrite and put back after it, since writing sets a new time.
        var written = File.GetLastWriteTimeUtc(path);
        File.WriteAllBytes(path, Flip(data));
        File.SetLastWriteTimeUtc(path, written);      // same size, same time: only a full check sees it

        Assert.Null(_cache.LoadCached("fg_a", V1));
        // Loading found the damage, and from then on the quick check must no longer report the
        // version as cached.
        Assert.False(_cache.IsVersionCached("fg_a", V1));
    }

    [Fact]
    public async Task Clearing_a_name_removes_every_version_and_reports_whether_there_was_one()
    {
        foreach (var v in new[] { V1, V2 })
        {
            var data = Bundle("fg_a");
            await _cache.StoreAsync("fg_a", v, new MemoryStream(data), data.Length, null, default);
        }
        var other = Bundle("fg_b");
        await _cache.StoreAsync("fg_b", V1, new MemoryStream(other), other.Length, null, default);
        Directory.CreateDirectory(Path.Combine(_cache.CachePath, "fg_a"));
        // A leftover partial download lies beside the finished versions; clearing the name must
        // take it too, as the list of files below shows.
        File.WriteAllBytes(Path.Combine(_cache.CachePath, "fg_a", $".{V1}.abandoned.tmp"), [1, 2]);

        Assert.True(_cache.ClearAllCachedVersions("fg_a"));
        Assert.Empty(_cache.GetCachedVersions("fg_a"));
        Assert.False(_cache.IsVersionCached("fg_a", V1));
        Assert.Equal([$"fg_b/{V1}"], FilesUnderCache());
        // Nothing is left to remove the second time, so the answer is false, the same as for a
        // name that was not cached.
        Assert.False(_cache.ClearAllCachedVersions("fg_a"));
        Assert.False(_cache.ClearAllCachedVersions("never_cached"));
    }

    [Fact]
    public async Task Unfinished_downloads_of_an_earlier_run_are_removed_and_those_under_way_kept()
    {
        var data = Bundle("fg_a");
        await _cache.StoreAsync("fg_a", V1, new MemoryStream(data), data.Length, null, default);
        var folder = Path.Combine(_cache.CachePath, "fg_a");
        // Stands for the start of the current run: partial files written before it are abandoned,
        // later ones may still be in use.
        var started = DateTime.UtcNow;
        // Writes a 100-byte piece of a bundle and then sets its time; the other way round, the
        // write would replace the time.
        string Partial(string name, DateTime written)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, data.AsSpan(0, 100).ToArray());
            File.SetLastWriteTimeUtc(path, written);
            return path;
        }
        var old = Partial($".{V2}.0123.tmp", started.AddMinutes(-5));
        var current = Partial($".{V2}.4567.tmp", started.AddSeconds(1));
        // A folder that is no bundle name is not the cache's, whatever it holds.
        var foreign = Path.Combine(_cache.CachePath, ".other", ".x.tmp");
        Directory.CreateDirectory(Path.GetDirectoryName(foreign)!);
        File.WriteAllText(foreign, "x");
        File.SetLastWriteTimeUtc(foreign, started.AddMinutes(-5));

        // Only the five-minute-old partial file counts. The finished V1 file was also written
        // before the start, but it is not a partial download and stays.
        Assert.Equal(1, _cache.RemoveUnfinishedDownloads(started));

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(current));
        Assert.True(File.Exists(foreign));
        Assert.True(_cache.IsVersionCached("fg_a", V1));
        // A cache folder that does not exist gives 0 and no exception.
        Assert.Equal(0, new BundleCache(_dir["absent"]).RemoveUnfinishedDownloads(started));
    }

    [Fact]
    public void The_default_cache_must_be_set_before_use()
    {
        // The default is shared by the whole process, so another test may have set it already; the
        // first check runs only while it is unset. Null is refused either way.
        if (!BundleCache.HasDefault) Assert.Throws<InvalidOperationException>(() => BundleCache.Default);
        Assert.Throws<ArgumentNullException>(() => BundleCache.Default = null!);
    }

    /// <summary>
    /// Changes one bit of the middle byte in a copy, so the length stays and the caller's array is
    /// untouched; 0x41 becomes 0x61, for example. The data must not be empty, as there would be no
    /// byte to change.
    /// </summary>
    private static byte[] Flip(byte[] data)
    {
        var copy = (byte[])data.Clone();
        copy[copy.Length / 2] ^= 0x20;
        return copy;
    }

    /// <summary>
    /// Adds to the list during the Report call itself. The library's Progress class posts its
    /// callbacks, so reports could still be missing when the test reads the list.
    /// </summary>
    private sealed class SyncProgress(List<long> into) : IProgress<long>
    {
        public void Report(long value) => into.Add(value);
    }

    /// <summary>Gives the first bytes, then fails like a dropped connection (or calls <paramref name="onReach"/>).</summary>
    private sealed class FailingStream(byte[] data, int failAfter, Action? onReach = null) : Stream
    {
        private int _pos;

        /// <summary>
        /// Blocking is harmless here because ReadAsync finishes its work before it returns.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            cancellationToken.ThrowIfCancellationRequested();
            // Checked before each read, not within one, so the bytes given can pass the limit:
            // with a limit of 6500 and reads of 1000, seven reads give 7000 before the failure.
            if (_pos >= failAfter)
            {
                if (onReach == null) throw new IOException("connection reset");
                onReach();
                // The callback cancels the token, so this throws in the middle of the transfer. If
                // the callback cancels nothing, reading goes on to the end.
                cancellationToken.ThrowIfCancellationRequested();
            }
            // At most 1000 bytes a call, so that a small bundle still takes several reads. At the
            // end of the data this is 0, which readers take as the end of the stream.
            int n = Math.Min(Math.Min(buffer.Length, 1000), data.Length - _pos);
            data.AsSpan(_pos, n).CopyTo(buffer.Span);
            _pos += n;
            return ValueTask.FromResult(n);
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        /// <summary>
        /// Like a network stream, it does not tell its length; the store has to rely on the length
        /// passed beside it.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _pos; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
