using System.Diagnostics;

namespace Pictavo.Tests.Storage;

/// <summary>
/// An existing folder whose writes can be made to fail as on a real machine: "full" puts it on a
/// small tmpfs of its own (its files copied in) that <see cref="Break"/> fills to the last byte;
/// "read-only" bind-mounts it read-only over itself. Mounting needs root; where this process may
/// not mount, <see cref="Usable"/> is false and the test has nothing to break. Disposing goes back
/// to the folder underneath, as it was before.
/// </summary>
internal sealed class FaultyFolder : IDisposable
{
    private readonly string _path;
    private readonly string _kind;
    private readonly string? _backing;
    private bool _broken;
    private bool _tmpfsMounted;

    private FaultyFolder(string path, string kind)
    {
        _path = Path.GetFullPath(path);
        _kind = kind;
        if (kind == "full")
        {
            // The folder's files go onto a tmpfs of their size and a little more, mounted over the folder.
            _backing = Path.Combine(Path.GetTempPath(), "pictavo-tmpfs-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_backing);
            long used = Directory.EnumerateFiles(_path, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            long size = used * 2 + 4 * 1024 * 1024;
            if (!Mount("-t", "tmpfs", "-o", $"size={size}", "tmpfs", _backing)) { Usable = false; return; }
            try
            {
                Copy(_path, _backing);
            }
            catch
            {
                Unmount(_backing);
                throw;
            }
            if (!Mount("--bind", _backing, _path)) { Unmount(_backing); Usable = false; return; }
            _tmpfsMounted = true;
            Usable = true;
        }
        else Usable = Mount("--bind", _path, _path) && Unmount(_path);
    }

    /// <summary>Makes a folder faulty: <paramref name="kind"/> is "full" or "read-only".</summary>
    public static FaultyFolder Over(string path, string kind) => new(path, kind);

    /// <summary>Whether this process may mount: without it there is no fault to make and the test stops.</summary>
    public bool Usable { get; }

    /// <summary>The system message a save into the broken folder shows.</summary>
    public string ExpectedKey => _kind == "full" ? "disk_full" : "data_unwritable";

    private string Filler => Path.Combine(_path, ".filler");

    public void Break()
    {
        if (_kind == "full")
        {
            // Unbuffered, so that nothing is left to write when it is closed.
            using var fill = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            var block = new byte[64 * 1024];
            try
            {
                while (true) fill.Write(block);
            }
            catch (IOException) { }
            // The last blocks too, byte by byte.
            try
            {
                while (true) fill.WriteByte(0);
            }
            catch (IOException) { }
        }
        else
        {
            Assert.True(Mount("--bind", _path, _path), "cannot bind the folder over itself");
            Assert.True(Mount("-o", "remount,bind,ro", _path), "cannot make the bind read-only");
        }
        _broken = true;
    }

    public void Mend()
    {
        if (!_broken) return;
        if (_kind == "full") File.Delete(Filler);
        else Assert.True(Unmount(_path), "cannot undo the read-only bind");
        _broken = false;
    }

    public void Dispose()
    {
        if (_broken && _kind != "full") Unmount(_path);
        if (_tmpfsMounted)
        {
            Unmount(_path);
            Unmount(_backing!);
        }
        if (_backing != null)
        {
            try { Directory.Delete(_backing, true); } catch (IOException) { }
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    private static bool Mount(params string[] args) => Run("mount", args);

    private static bool Unmount(string path) => Run("umount", ["-l", path]);

    private static bool Run(string tool, string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            p.WaitForExit(20_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
