namespace Pictavo.Tests.Window;

/// <summary>
/// A window test's own folder for the application's data, removed after the test, and the check
/// that there is a display: without one a window test fails rather than skips.
/// </summary>
public abstract class WindowTest : IDisposable
{
    protected WindowTest(string prefix) => Dir = Directory.CreateTempSubdirectory(prefix).FullName;

    protected string Dir { get; }

    protected static void NeedDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "this test needs a display: run it under Xvfb (.ci/run starts one)");

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
