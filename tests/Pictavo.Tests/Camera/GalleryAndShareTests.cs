/*
 * Covers the ways a picture leaves the application: GallerySaver writes PNG files into an album
 * folder, ShareSheet records shares, and DesktopShareActions hands pictures and text to desktop
 * tools. Gallery tests save into a temporary folder and compare the files on disk with what Save
 * reported. Share tests pass in their own tool look-up and environment, so a script made by Tool
 * can take a real tool's place and write down what it was given. One test goes through the real X
 * clipboard and has to end the process that xclip leaves behind.
 */
using Pictavo.Platform;
using Pictavo.Tests.Storage;

namespace Pictavo.Tests.Devices;

public sealed class GalleryTests
{
    [Fact]
    public void Saving_twice_keeps_both_pictures_whole()
    {
        using var root = new TempFolder();
        var saver = new GallerySaver(root.Path);
        var first = Real.SolidPng(20, 30, 255, 0, 0);
        var second = Real.SolidPng(30, 20, 0, 0, 255);

        // The same name three times: a taken name is numbered from 2 before its extension, and no
        // earlier file is overwritten, even when the bytes are the same as in the third save.
        var a = saver.Save(first, Gallery.DefaultAlbum, "Image.png");
        var b = saver.Save(second, Gallery.DefaultAlbum, "Image.png");
        var c = saver.Save(first, Gallery.DefaultAlbum, "Image.png");

        Assert.True(a.saved && b.saved && c.saved);
        var album = Path.Combine(root.Path, "Pictavo");
        Assert.Equal(new[] { Path.Combine(album, "Image.png"), Path.Combine(album, "Image (2).png"), Path.Combine(album, "Image (3).png") }, new[] { a.path, b.path, c.path });
        Assert.Equal(first, File.ReadAllBytes(a.path!));
        Assert.Equal(second, File.ReadAllBytes(b.path!));
        // In ordinal order a space comes before a full stop, so the numbered names precede
        // Image.png. The full list also shows that nothing else was left in the album.
        Assert.Equal(["Image (2).png", "Image (3).png", "Image.png"], Directory.GetFiles(album).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.StartsWith("Granted", a.ToString());
    }

    [Fact]
    public void Saves_racing_each_other_never_share_a_name()
    {
        using var root = new TempFolder();
        var saver = new GallerySaver(root.Path);
        // Each picture has its own red value, so their bytes differ and a file holding another
        // save's data would be found out.
        var pictures = Enumerable.Range(0, 24).Select(i => Real.SolidPng(8, 8, (byte)i, 0, 0)).ToArray();
        // Eight workers compete for one name. The picture travels with its result because a
        // parallel query does not promise to keep the order.
        var results = pictures.AsParallel().WithDegreeOfParallelism(8).Select(p => (p, r: saver.Save(p, "Pictavo", "Image.png"))).ToArray();

        Assert.All(results, x => Assert.True(x.r.saved, x.r.error));
        Assert.Equal(24, results.Select(x => x.r.path).Distinct().Count());
        // Distinct paths alone would not show a file that was overwritten or half written, so the
        // contents are compared too.
        Assert.All(results, x => Assert.Equal(x.p, File.ReadAllBytes(x.r.path!)));
        Assert.Equal(24, Directory.GetFiles(Path.Combine(root.Path, "Pictavo")).Length); // no temporaries left
    }

    /// <summary>
    /// Album and name must each be a single plain part of a path. The rows try a parent folder,
    /// both kinds of separator, an absolute path, a leading dot, blanks and a NUL character. The
    /// backslash is refused on Unix too, where it would be an ordinary character in a name.
    /// </summary>
    [Theory]
    [InlineData("..", "Image.png")]
    [InlineData("Pictavo", "../Image.png")]
    [InlineData("Pictavo", "/etc/Image.png")]
    [InlineData("a/b", "Image.png")]
    [InlineData("Pictavo", "sub\\Image.png")]
    [InlineData("Pictavo", ".hidden.png")]
    [InlineData("", "Image.png")]
    [InlineData("Pictavo", " ")]
    [InlineData("Pictavo", "Image\0.png")]
    public void Names_that_leave_the_album_are_refused_and_nothing_is_written(string album, string name)
    {
        using var root = new TempFolder();
        var r = new GallerySaver(root.Path).Save(Real.SolidPng(4, 4, 1, 1, 1), album, name);
        Assert.Equal(GallerySaveStatus.Refused, r.status);
        Assert.Null(r.path);
        // Not even the album folder may exist: the names are checked before anything is created.
        Assert.Empty(Directory.EnumerateFileSystemEntries(root.Path));
    }

    [Fact]
    public void Data_that_is_no_PNG_is_refused_and_a_folder_that_cannot_be_made_fails_cleanly()
    {
        using var root = new TempFolder();
        // Refused means the input was not acceptable; Failed, below, means the input was good but
        // the disk did not allow the save.
        Assert.Equal(GallerySaveStatus.Refused, new GallerySaver(root.Path).Save([1, 2, 3], "Pictavo", "Image.png").status);

        // A file already has the album's name, so the folder cannot be made. The saver must turn
        // that into a result with an error instead of throwing.
        File.WriteAllText(root.File("Pictavo"), "a file where the album should be");
        var r = new GallerySaver(root.Path).Save(Real.SolidPng(4, 4, 1, 1, 1), "Pictavo", "Image.png");
        Assert.Equal(GallerySaveStatus.Failed, r.status);
        Assert.NotNull(r.error);
    }

    [Fact]
    public void A_name_without_an_extension_is_numbered_at_its_end()
    {
        using var root = new TempFolder();
        var saver = new GallerySaver(root.Path);
        saver.Save(Real.SolidPng(4, 4, 1, 1, 1), "Pictavo", "shot");
        // Without an extension there is nothing to put the number before, so it goes last.
        Assert.EndsWith("shot (2)", saver.Save(Real.SolidPng(4, 4, 1, 1, 1), "Pictavo", "shot").path);
    }
}

public sealed class ShareTests : IDisposable
{
    // Camera and tool threads log under the test's own engine state: its log capture hears them alone.
    private readonly IDisposable _own = EngineState.Isolate();
    private readonly HeadlessHost _host = new();
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        // The host closes first, while the folder and the isolated state it may still use are
        // there.
        _host.Dispose();
        _dir.Dispose();
        _own.Dispose();
    }

    private string Picture()
    {
        var path = _dir.File("share.png");
        File.WriteAllBytes(path, Real.SolidPng(6, 6, 3, 4, 5));
        return path;
    }

    /// <summary>An executable shell script standing in for a desktop tool.</summary>
    private string Tool(string name, string body)
    {
        var path = _dir.File(name);
        // The first line names the shell, which lets the system start the file directly as a
        // program.
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Without the execute bit the script could not be started. The call is not supported on
        // Windows, so it is left out there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void A_share_is_recorded_and_announced()
    {
        var shown = new List<ShareRequest>();
        ShareSheet.Shown += shown.Add;
        var path = Picture();
        ShareSheet.Share("#Pictavo", "", path);
        // The same share again: it must be announced and recorded a second time, not merged with
        // the first.
        ShareSheet.Share("#Pictavo", "", path);

        Assert.Equal(2, shown.Count);
        Assert.Equal(("#Pictavo", "", path), (ShareSheet.Last!.text, ShareSheet.Last.link, ShareSheet.Last.imagePath));
        Assert.Equal(2, _host.Engine.Device.ShareSheet.History.Count);
    }

    [Fact]
    public void Without_tools_the_actions_fail_and_say_why()
    {
        using var log = new LogCapture();
        // The first function finds a tool by name and the second reads an environment variable;
        // with null from both, this is a desktop with nothing installed.
        var actions = new DesktopShareActions(_ => null, _ => null);
        var path = Picture();
        // The result converts to bool for success, and the same object carries the failure read
        // further down.
        Assert.False(Real.Result(actions.CopyImageToClipboardAsync(path)));
        Assert.False(Real.Result(actions.CopyTextAsync("#Pictavo")));
        Assert.False(Real.Result(actions.OpenFolderAsync(path)));
        Assert.False(Real.Result(actions.OpenInViewerAsync(path)));
        Assert.True(log.Contains("no clipboard tool found", LogLevel.Warning));
        Assert.True(log.Contains("xdg-open not found", LogLevel.Warning));
        // Any tool is found here and would succeed, so only the missing picture can be the cause.
        Assert.False(Real.Result(new DesktopShareActions(_ => "/bin/true", _ => null).OpenInViewerAsync(_dir.File("missing.png"))));

        // Each failure carries its reason for the words the panel shows.
        Assert.Equal(ShareFailure.NoClipboardTool, Real.Result(actions.CopyImageToClipboardAsync(path)).failure);
        Assert.Equal(ShareFailure.NoClipboardTool, Real.Result(actions.CopyTextAsync("#Pictavo")).failure);
        Assert.Equal(ShareFailure.NoOpener, Real.Result(actions.OpenFolderAsync(path)).failure);
        Assert.Equal(ShareFailure.NoPicture, Real.Result(new DesktopShareActions(_ => "/bin/true", _ => null).OpenInViewerAsync(_dir.File("missing.png"))).failure);
        // The tool is found and started but exits with 1. The result names it by its file name,
        // without the folder.
        var broken = Real.Result(new DesktopShareActions(_ => "/bin/false", _ => null).OpenInViewerAsync(path));
        Assert.Equal((ShareFailure.ToolFailed, "false", "exit code 1"), (broken.failure, broken.tool, broken.detail));
    }

    [Fact]
    public void A_picture_copied_with_xclip_can_be_pasted_from_the_x_clipboard()
    {
        // A missing display or xclip fails the test rather than skipping it, so the real clipboard
        // cannot go unchecked unnoticed.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display: run it under Xvfb (.ci/run starts one)");
        Assert.True(DesktopShareActions.FindOnPath("xclip") != null, "xclip is not installed (.ci/run installs it)");
        // The unique name is what the clean-up later searches for, so that it ends this test's
        // xclip and no other.
        var path = _dir.File("copied-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, Real.SolidPng(7, 5, 10, 200, 30));
        // No Wayland here: the X clipboard's tool is the one used.
        var actions = new DesktopShareActions(environment: v => v == "WAYLAND_DISPLAY" ? null : Environment.GetEnvironmentVariable(v));
        try
        {
            Assert.True(Real.Result(actions.CopyImageToClipboardAsync(path)));
            // A second xclip reads the clipboard back as a separate program would, asking for the
            // PNG form.
            var paste = new System.Diagnostics.ProcessStartInfo("xclip") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-selection", "clipboard", "-t", "image/png", "-o" }) paste.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(paste)!;
            using var pasted = new MemoryStream();
            // The output is read to its end before the wait for the exit; a child facing a full
            // pipe would otherwise never finish.
            p.StandardOutput.BaseStream.CopyTo(pasted);
            Assert.True(p.WaitForExit(10_000));
            Assert.Equal(File.ReadAllBytes(path), pasted.ToArray());
        }
        finally
        {
            // xclip stays behind to serve the clipboard: end the one serving this file.
            foreach (var dir in Directory.GetDirectories("/proc"))
            {
                // Under /proc the folders named by a number are the processes.
                if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
                string cmd;
                // A process can end between the listing and the read, or be closed to this user;
                // either way it is passed over.
                try { cmd = File.ReadAllText(Path.Combine(dir, "cmdline")); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
                // Arguments in cmdline are separated by NUL, so the two patterns match a program
                // called exactly xclip, with or without a folder before it, and not a longer name.
                if (!cmd.StartsWith("xclip\0", StringComparison.Ordinal) && !cmd.Contains("/xclip\0", StringComparison.Ordinal)) continue;
                if (!cmd.Contains(path, StringComparison.Ordinal)) continue;
                // It may have ended by itself in the meantime, and a clean-up error must not hide
                // the test's own result.
                try { System.Diagnostics.Process.GetProcessById(pid).Kill(); } catch (Exception) { }
            }
        }
    }

    [Fact]
    public void The_clipboard_gets_the_picture_bytes_through_the_session_tool()
    {
        var got = _dir.File("clipboard.bin");
        var args = _dir.File("args.txt");
        // The script writes its arguments one to a line and then copies its standard input to a
        // file, so both can be compared afterwards.
        var wl = Tool("wl-copy", $"printf '%s\\n' \"$@\" > '{args}'; cat > '{got}'");
        // WAYLAND_DISPLAY is set, which selects wl-copy; any other tool asked for is reported as
        // missing.
        var actions = new DesktopShareActions(t => t == "wl-copy" ? wl : null, v => v == "WAYLAND_DISPLAY" ? "wayland-0" : null);
        var path = Picture();

        Assert.True(Real.Result(actions.CopyImageToClipboardAsync(path)));
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(got));
        Assert.Equal(["--type", "image/png"], File.ReadAllLines(args));

        Assert.True(Real.Result(actions.CopyTextAsync("#Pictavo")));
        // The script overwrote its file, and the text must arrive exactly, without an added line
        // break.
        Assert.Equal("#Pictavo", File.ReadAllText(got));
    }

    [Fact]
    public void Opening_passes_the_path_as_one_argument_and_a_failing_tool_is_reported()
    {
        var args = _dir.File("args.txt");
        var open = Tool("xdg-open", $"printf '%s\\n' \"$@\" > '{args}'");
        var actions = new DesktopShareActions(t => t == "xdg-open" ? open : null, _ => null);
        // The name holds spaces, a semicolon and a command substitution. Put through a shell it
        // would be split or run; passed as one argument it comes back as a single unchanged line.
        var odd = _dir.File("a picture; $(touch pwned).png");
        File.WriteAllBytes(odd, Real.SolidPng(2, 2, 0, 0, 0));

        Assert.True(Real.Result(actions.OpenInViewerAsync(odd)));
        Assert.Equal([odd], File.ReadAllLines(args));
        Assert.True(Real.Result(actions.OpenFolderAsync(odd)));
        // For the folder action the tool gets the folder that holds the picture, not the picture
        // itself.
        Assert.Equal([_dir.Path], File.ReadAllLines(args));
        Assert.False(File.Exists(_dir.File("pwned")));

        // Starts normally and exits with 4, so the warning has to carry the tool's own exit code.
        var failing = Tool("xdg-open-broken", "exit 4");
        using var log = new LogCapture();
        Assert.False(Real.Result(new DesktopShareActions(_ => failing, _ => null).OpenInViewerAsync(odd)));
        Assert.True(log.Contains("exit code 4"));
    }
}
