/*
 * Checks how AppPaths finds the data, cache and pictures folders. Resolve gets its variables and
 * home folder as arguments and UserDir gets the text to parse, so those tests do not depend on the
 * user's real environment. Configure sets the paths of the whole process instead, so its test must
 * reset them at the end.
 */
using Pictavo.Platform;

namespace Pictavo.Tests.Storage;

public class AppPathsTests
{
    /// <summary>
    /// Stands in for the environment: a name that is not listed counts as unset, and Env() has
    /// none. Naming a key twice throws.
    /// </summary>
    private static Dictionary<string, string?> Env(params (string Key, string? Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    [Fact]
    public void Without_xdg_variables_the_home_defaults_are_used()
    {
        using var home = new TempFolder();
        var f = AppPaths.Resolve(Env(), home.Path);
        Assert.Equal(Path.Combine(home.Path, ".local/share/Pictavo"), f.Data);
        Assert.Equal(Path.Combine(home.Path, ".cache/Pictavo"), f.Cache);
        // The new home has no user-dirs.dirs, so the pictures folder falls back to its default
        // name.
        Assert.Equal(Path.Combine(home.Path, "Pictures"), f.Pictures);
    }

    [Theory]
    [InlineData(null, "Pictavo")]
    [InlineData("Other App", "Other App")]
    public void The_folders_are_named_after_the_application(string? name, string folder)
    {
        using var home = new TempFolder();
        // An attribute can hold only constants, so null stands for the application's own name,
        // which the first row expects to be "Pictavo". Only the cache variable is set, so the data
        // folder stays below home.
        var f = AppPaths.Resolve(Env(("XDG_CACHE_HOME", "/var/cache/u")), home.Path, name ?? App.Identity.ApplicationName);
        Assert.Equal(Path.Combine(home.Path, ".local/share", folder), f.Data);
        Assert.Equal(Path.Combine("/var/cache/u", folder), f.Cache);
    }

    [Fact]
    public void Xdg_variables_are_used_when_absolute_and_ignored_when_relative_or_empty()
    {
        using var home = new TempFolder();
        var f = AppPaths.Resolve(Env(("XDG_DATA_HOME", "/srv/data/"), ("XDG_CACHE_HOME", "/var/cache/u")), home.Path);
        // The slash at the end of the variable is not doubled.
        Assert.Equal("/srv/data/Pictavo", f.Data);
        Assert.Equal("/var/cache/u/Pictavo", f.Cache);

        // A relative path and an empty text both count as unset, so each folder returns to its
        // default below home.
        f = AppPaths.Resolve(Env(("XDG_DATA_HOME", "relative/data"), ("XDG_CACHE_HOME", "")), home.Path);
        Assert.Equal(Path.Combine(home.Path, ".local/share/Pictavo"), f.Data);
        Assert.Equal(Path.Combine(home.Path, ".cache/Pictavo"), f.Cache);
    }

    [Fact]
    public void The_pictures_folder_comes_from_user_dirs_in_the_config_folder()
    {
        using var home = new TempFolder();
        using var config = new TempFolder();
        // Written to a folder outside home, so it is found only if XDG_CONFIG_HOME is followed.
        // The line for the desktop must be passed over.
        File.WriteAllText(config.File("user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Schreibtisch\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        var f = AppPaths.Resolve(Env(("XDG_CONFIG_HOME", config.Path)), home.Path);
        Assert.Equal(Path.Combine(home.Path, "Bilder"), f.Pictures);

        // Without XDG_CONFIG_HOME the file is looked for in ~/.config.
        Directory.CreateDirectory(Path.Combine(home.Path, ".config"));
        File.WriteAllText(Path.Combine(home.Path, ".config", "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/画像\"\n");
        // Env() no longer names the other config folder, so "Bilder" is out of reach and the file
        // below home decides. Its name in Japanese must survive the reading.
        Assert.Equal(Path.Combine(home.Path, "画像"), AppPaths.Resolve(Env(), home.Path).Pictures);
    }

    /// <summary>
    /// Null means that no usable line was found: commented out, relative, without a closing quote,
    /// or for another folder. $HOMEWORK is a different variable and must not be read as $HOME
    /// followed by "WORK". Of two valid lines the last wins, so A then B gives /home/u/B. Blanks
    /// around the name and the equals sign are accepted, and a slash at the end is kept.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Pictures\"", "/home/u/Pictures")]
    [InlineData("  XDG_PICTURES_DIR = \"$HOME/Mes images\"  ", "/home/u/Mes images")]
    [InlineData("XDG_PICTURES_DIR=\"/mnt/photos/\"", "/mnt/photos/")]
    [InlineData("XDG_PICTURES_DIR=\"${HOME}/Fotos\"", "/home/u/Fotos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/say \\\"cheese\\\"\"", "/home/u/say \"cheese\"")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/A\"\r\nXDG_PICTURES_DIR=\"$HOME/B\"", "/home/u/B")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME\"", "/home/u")]
    [InlineData("#XDG_PICTURES_DIR=\"$HOME/Commented\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"Pictures\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"$HOMEWORK/x\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/unterminated", null)]
    [InlineData("XDG_VIDEOS_DIR=\"$HOME/Videos\"", null)]
    public void User_dirs_lines_are_read_like_the_shell_reads_them(string text, string? expected)
    {
        Assert.Equal(expected, AppPaths.UserDir(text, "XDG_PICTURES_DIR", "/home/u"));
    }

    [Fact]
    public void Configured_folders_are_created_on_first_use_without_a_trailing_separator()
    {
        using var root = new TempFolder();
        try
        {
            AppPaths.Configure(root.File("data") + "/", root.File("cache"), root.File("pics"));
            // Configure only notes the paths; reading a property creates its folder, and only that
            // one, which is why the cache folder is still missing after the data path was read.
            Assert.False(Directory.Exists(root.File("data")));
            Assert.Equal(root.File("data"), AppPaths.persistentDataPath);
            Assert.True(Directory.Exists(root.File("data")));
            Assert.False(Directory.Exists(root.File("cache")));
            Assert.Equal(root.File("cache"), AppPaths.cachePath);
            Assert.Equal(root.File("pics"), AppPaths.picturesPath);
            Assert.True(Directory.Exists(root.File("pics")));
        }
        finally
        {
            // The paths are static, so without this call later tests would go on using this
            // temporary folder.
            AppPaths.Configure();
        }
    }
}
