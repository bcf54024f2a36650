using Pictavo.Platform;

namespace Pictavo.Tests.Window;

/// <summary>
/// The language scripts of docs/scripts in a real window, as a user goes: the first-run dialog
/// in the desktop's language, the settings dialog opened from the camera scene, English chosen,
/// and the camera scene's labels in English after going back; and the developer log panel.
/// </summary>
public sealed class SettingsWindowTests : WindowTest
{
    public SettingsWindowTests() : base("pictavo-settings-window-") { }

    private static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "docs", "scripts"))) return d.FullName;
        throw new DirectoryNotFoundException("no docs/scripts above the test's folder");
    }

    // Runs a documented script with its screenshots written here instead of into docs/screenshots.
    private (int code, string output) RunScript(string name, string locale, params string[] extra)
    {
        NeedDisplay();
        var script = File.ReadAllText(Path.Combine(Repository(), "docs", "scripts", name)).Replace("docs/screenshots/", Dir + "/");
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = null, ["LC_MESSAGES"] = null, ["LANG"] = locale };
        return AppProcess.Run(Dir, AppProcess.WriteScript(Dir, name, script), environment, null, 180,
            ["--gallery-dir", Path.Combine(Dir, "pictures"), "--camera", "synthetic", "--camera-permission", "granted", .. extra]);
    }

    private void Picture(string file)
    {
        var path = Path.Combine(Dir, file);
        Assert.True(File.Exists(path), $"no screenshot {file}");
        Assert.NotNull(Texture2D.Decode(File.ReadAllBytes(path)));
    }

    [Fact]
    public void Under_an_English_locale_the_first_run_dialog_is_English_and_English_chosen_in_the_settings_reaches_the_camera_scene()
    {
        var (code, output) = RunScript("settings-language.txt", "en_US.UTF-8");
        Assert.True(code == 0, $"exit code {code}: {output}");
        foreach (var f in new[] { "firsttime-locale-en.png", "settings-ja.png", "settings-zh-tw.png", "settings-zh-cn.png", "settings-en.png", "settings-back-to-camera-en.png" })
            Picture(f);
        using var stored = new SettingsStore(Path.Combine(Dir, "data", SettingsStore.FileName));
        Assert.Equal(2, stored.GetInt("langSave", -1));
    }

    [Fact]
    public void A_development_build_opens_its_log_panel_over_the_camera_scene()
    {
        var (code, output) = RunScript("log-panel.txt", "en_US.UTF-8", "--dev");
        Assert.True(code == 0, $"exit code {code}: {output}");
        Picture("log-panel.png");
    }
}
