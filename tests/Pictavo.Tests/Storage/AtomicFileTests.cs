/*
 * Checks that AtomicFile replaces a file completely or leaves it as it was. New content goes to a
 * temporary file beside the target, which a rename then puts in its place. The tests break this
 * off at different points, in the writer, by cancelling and at the rename, and compare the old
 * content and the names in the folder afterwards. Temporaries left by a crash are cleared
 * separately by DeleteStaleTemporaries.
 */
using System.Text;
using Pictavo.Platform;

namespace Pictavo.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void Writes_replace_the_whole_file_and_leave_no_temporary_behind()
    {
        using var dir = new TempFolder();
        var path = dir.File("version.json");
        AtomicFile.WriteAllText(path, "first, a longer text than the second");
        // Six bytes in UTF-8, far fewer than the first text, so an overwrite in place would leave
        // the old end behind.
        AtomicFile.WriteAllText(path, "日本");
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(Encoding.UTF8.GetBytes("日本"), bytes); // no byte order mark, nothing of the old text
        AtomicFile.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["version.json"], dir.Names());
    }

    [Fact]
    public void A_missing_folder_is_created()
    {
        using var dir = new TempFolder();
        // The folder "icons" does not exist yet; the write has to create it.
        var path = Path.Combine(dir.Path, "icons", "a.png");
        AtomicFile.WriteAllBytes(path, [9]);
        Assert.Equal([9], File.ReadAllBytes(path));
    }

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_file_intact()
    {
        using var dir = new TempFolder();
        var path = dir.File("favorite.json");
        AtomicFile.WriteAllText(path, "old content");

        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, s =>
        {
            // Some bytes are written before the exception, so the test covers a partly filled
            // temporary. The exception must reach the caller with its type unchanged.
            s.Write("new half"u8);
            throw new InvalidOperationException("disk gone");
        }));

        Assert.Equal("old content", File.ReadAllText(path));
        Assert.Equal(["favorite.json"], dir.Names());
    }

    [Fact]
    public async Task An_async_write_that_is_cancelled_leaves_the_old_file_intact()
    {
        using var dir = new TempFolder();
        var path = dir.File("bundle.bin");
        AtomicFile.WriteAllText(path, "old");
        using var cts = new CancellationTokenSource();

        // ThrowsAny also accepts TaskCanceledException, which derives from the expected type.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => AtomicFile.WriteAsync(path, async (s, ct) =>
        {
            await s.WriteAsync(new byte[1000], ct);
            // Cancelled from inside the writer, after 1000 bytes, so the break comes at the same
            // point on every run.
            cts.Cancel();
            ct.ThrowIfCancellationRequested();
        }, cts.Token));
        Assert.Equal("old", File.ReadAllText(path));

        // A cancelled write must not block the path for the next one. AsTask is needed because
        // Stream.WriteAsync returns a ValueTask here.
        await AtomicFile.WriteAsync(path, (s, ct) => s.WriteAsync("new"u8.ToArray(), ct).AsTask());
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(["bundle.bin"], dir.Names());
    }

    [Fact]
    public void A_failed_rename_removes_the_temporary()
    {
        using var dir = new TempFolder();
        var path = dir.File("taken");
        Directory.CreateDirectory(path); // a folder where the file should go
        // The content can be written, but the rename fails on the folder of that name, so the
        // temporary has to be removed after a finished write too.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "x"));
        Assert.Equal(["taken"], dir.Names());
    }

    [Fact]
    public void Stale_temporaries_of_a_crash_are_removed_but_fresh_ones_kept()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        var stale = dir.File(".settings.json.0badcafe.tmp");
        var fresh = dir.File(".settings.json.12345678.tmp");
        var other = dir.File(".other.json.0badcafe.tmp");
        foreach (var f in new[] { stale, fresh, other }) File.WriteAllText(f, "partial");
        // An hour old, as after a crash. The fresh one could belong to a write still under way,
        // and the third is as old but belongs to other.json, so both must stay.
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow.AddHours(-1));

        AtomicFile.DeleteStaleTemporaries(path);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(other));
    }
}
