/*
 * Checks how the engine options reach the rest of the engine: the identity the application ships
 * with, the screen and canvas sizes derived from ReferenceResolution, and the name check in the
 * process-wide EngineOptions.Current setter. The second test gives a headless host its own
 * options, so it leaves EngineOptions.Current unassigned.
 */
using System.Numerics;
using Pictavo.Platform;

namespace Pictavo.Tests.Core;

public class EngineOptionsTests
{
    [Fact]
    public void The_application_identity_keeps_the_folders_album_and_sizes_already_in_use()
    {
        // Changing any of these moves or hides what users already stored.
        Assert.Equal(new EngineOptions(), App.Identity);
        Assert.Equal("Pictavo", App.Identity.ApplicationName);
        Assert.Equal("Pictavo", App.Identity.AlbumName);
        Assert.Equal(new Vector2(640, 1136), App.Identity.ReferenceResolution);
    }

    [Fact]
    public void An_engines_options_size_its_screen_canvases_and_script_positions()
    {
        var options = new EngineOptions { ReferenceResolution = new Vector2(320, 480) };
        using var host = new HeadlessHost(options: options);
        Assert.Same(options, host.Engine.Options);
        Assert.Equal((320, 480), (Screen.width, Screen.height));
        Canvas canvas = null!;
        host.Engine.Scenes.Register("S", _ =>
        {
            var go = new SceneObject("C");
            canvas = go.AddComponent<Canvas>();
        });
        host.LoadScene("S");
        host.Engine.SetScreenSize(640, 960);
        host.RunFrame();
        // The reference size stays as configured while the screen grows; only the scale follows
        // it: 640 / 320 = 960 / 480 = 2.
        Assert.Equal(new Vector2(320, 480), canvas.referenceResolution);
        Assert.Equal(2f, canvas.scaleFactor, 3);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void The_process_options_refuse_a_name_that_is_no_plain_folder_name(string name)
    {
        var before = EngineOptions.Current;
        Assert.Throws<ArgumentException>(() => EngineOptions.Current = new EngineOptions { ApplicationName = name });
        // The setter must check the name before it stores the options, so a refused value leaves
        // the earlier object in place.
        Assert.Same(before, EngineOptions.Current);
    }
}
