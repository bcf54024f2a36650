using Pictavo.Platform;

namespace Pictavo.Tests.Core;

/// <summary>The system browser through a real opener program: what it is handed, and when a page counts as opened.</summary>
public sealed class SystemBrowserTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("pictavo-browser-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // An opener that records its arguments, one a line, and ends with the given code.
    private string Opener(int exitCode)
    {
        var path = Path.Combine(_dir, "opener");
        File.WriteAllText(path, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> \"{_dir}/args\"; done\necho 'xdg-open: no method available' >&2\nexit {exitCode}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    private string[] Arguments => File.Exists(Path.Combine(_dir, "args")) ? File.ReadAllLines(Path.Combine(_dir, "args")) : [];

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)] // xdg-open: no tool found for the page
    [InlineData(4, false)] // xdg-open: the tool failed
    public async Task The_opener_s_exit_code_says_whether_a_browser_opened(int code, bool opened)
    {
        var browser = new SystemBrowser(Opener(code));
        Assert.Equal(opened, await browser.OpenAsync(new Uri("https://pictavo.example/news")));
        Assert.Equal(["https://pictavo.example/news"], Arguments);
    }

    [Fact]
    public async Task The_address_is_one_argument_never_read_by_a_shell()
    {
        var browser = new SystemBrowser(Opener(0));
        var uri = new Uri("https://pictavo.example/a b?q=1;touch x&y=$(id)");
        Assert.True(await browser.OpenAsync(uri));
        Assert.Equal([uri.AbsoluteUri], Arguments);
        Assert.False(File.Exists(Path.Combine(_dir, "x")));
    }

    [Fact]
    public async Task A_missing_opener_or_an_address_that_is_not_a_web_page_opens_nothing()
    {
        Assert.False(await new SystemBrowser(Path.Combine(_dir, "missing")).OpenAsync(new Uri("https://pictavo.example/")));
        Assert.False(await new SystemBrowser(Opener(0)).OpenAsync(new Uri("file:///etc/passwd")));
        Assert.Empty(Arguments);
    }
}
