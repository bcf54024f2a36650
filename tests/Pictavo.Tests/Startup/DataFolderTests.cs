/*
 * Puts a real folder into the state under test, by mode bits, the immutable flag or a tiny tmpfs,
 * so the write errors come from the operating system. A first run fills the data folder and
 * NewProcess follows before the folder is locked or swapped, so only the second start meets the
 * obstacle. VersionOverrides decides whether that start has to write: unchanged versions lead on
 * to CameraMode, a newer sticker version to a dialog. The inner using and the finally undo the
 * lock or mount before the StartupWorld is disposed.
 */
using System.Diagnostics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.UI;

namespace Pictavo.Tests.Startup;

/// <summary>Start-ups with a data folder that cannot be written or has no room left.</summary>
public sealed class DataFolderTests
{
    private static void Run(string file, params string[] args)
    {
        // ArgumentList passes each argument as it is, so a path with spaces needs no quoting.
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    private static bool IsRoot => Environment.UserName == "root";

    /// <summary>Makes a folder refuse writes for the time of the returned lease (root ignores modes, not the immutable flag).</summary>
    private static IDisposable Locked(string folder)
    {
        // Either way no entry can be created, renamed or removed in the folder, while its files
        // can still be listed and read.
        if (IsRoot) Run("chattr", "+i", folder);
        else File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The undoing runs at the end of the caller's using block, also when an assertion inside
        // it throws.
        return new Lease(() =>
        {
            if (IsRoot) Run("chattr", "-i", folder);
            else File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        });
    }

    private sealed class Lease(Action end) : IDisposable
    {
        public void Dispose() => end();
    }

    [Fact]
    public void A_start_with_nothing_new_writes_nothing_and_so_goes_on_in_a_folder_that_cannot_be_written()
    {
        using var w = new StartupWorld();
        w.FirstRun();
        var before = Directory.GetFiles(w.DataDir).ToDictionary(f => f, File.GetLastWriteTimeUtc);
        w.NewProcess();
        using (Locked(w.DataDir))
        {
            w.StartSplash();
            w.RunUntilOrFail(() => w.ActiveScene == "CameraMode", "CameraMode");
        }
        Assert.Empty(w.Lines(LogLevel.Exception));
        // Names and write times are compared, so a file rewritten with the same bytes would be
        // noticed too.
        Assert.Equal(before, Directory.GetFiles(w.DataDir).ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }

    [Fact]
    public void A_start_that_must_write_into_a_folder_that_cannot_be_written_says_so()
    {
        using var w = new StartupWorld();
        w.FirstRun();
        w.NewProcess();
        // A version other than the recorded one forces a download, and with it a write into the
        // locked folder.
        w.Options.VersionOverrides = new Dictionary<string, string> { ["sticker"] = "sticker-2" };
        using (Locked(w.DataDir))
        {
            w.StartSplash();
            var dialog = w.WaitForMessage();
            Assert.Equal("data_unwritable", w.KeyOf(dialog));
        }
    }

    [Fact]
    public void A_start_that_must_write_onto_a_full_disk_says_so()
    {
        if (!IsRoot) return; // a small file system of its own needs mount rights
        using var w = new StartupWorld();
        w.FirstRun();
        w.NewProcess();
        w.Options.VersionOverrides = new Dictionary<string, string> { ["sticker"] = "sticker-2" };
        // A mount hides what its mount point holds. The first run's files are therefore moved
        // aside and copied onto the new file system, so the start finds its earlier state.
        var saved = Path.Combine(w.Folder.Path, "data-saved");
        Directory.Move(w.DataDir, saved);
        Directory.CreateDirectory(w.DataDir);
        Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", w.DataDir);
        try
        {
            foreach (var f in Directory.GetFiles(saved)) File.Copy(f, Path.Combine(w.DataDir, Path.GetFileName(f)));
            // Fill what is left.
            try
            {
                // Writes until the system refuses. At 64 KiB in blocks of 4096 bytes, that is
                // sixteen blocks at most, fewer by what the copied files take.
                using var fill = File.Create(Path.Combine(w.DataDir, "fill"));
                var block = new byte[4096];
                while (true) fill.Write(block);
            }
            catch (IOException) { }
            w.StartSplash();
            var dialog = w.WaitForMessage();
            Assert.Equal("disk_full", w.KeyOf(dialog));
        }
        finally
        {
            // The mount must be gone before the world is disposed, and also when the assertion
            // failed.
            Run("umount", w.DataDir);
        }
    }
}
