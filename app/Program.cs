using Pictavo.Platform;

namespace Pictavo;

public static class Program
{
    public static readonly string Usage = """
        Usage: Pictavo [options]
          --headless            run without a window (with --script)
          --script FILE         run a script of steps (wait, frames, tap, drag, click, pinch, key,
                                type, focus, expect-scene, expect-object, expect-text, screenshot,
                                timeout, quit)
          --scene NAME          start in this scene instead of the splash screen
          --size WxH            the window's (or headless screen's) size in pixels, e.g. 1280x720
          --data-dir DIR        persistent data folder (default $XDG_DATA_HOME/Pictavo)
          --cache-dir DIR       bundle cache folder (default $XDG_CACHE_HOME/Pictavo)
          --gallery-dir DIR     pictures folder (default XDG_PICTURES_DIR)
          --service-url URL     content service to use instead of the embedded one, remembered for
                                later starts; it may carry a path (https://example.com/pictavo/);
                                "--service-url default" goes back to the embedded service
          --service-origins LIST  other origins (http(s)://host[:port], comma-separated) the
                                service's connect answer may send the client to, remembered;
                                "--service-origins none" forgets them
          --camera synthetic|auto|PATH   camera source: the synthetic camera, the webcams (default;
                                the synthetic camera when there are none), or a picture or a
                                folder of pictures played in name order at 30 frames per second
          --deny-camera         the user refuses the camera permission in its dialog
          --camera-permission granted|ask|deny|never   how the camera permission behaves
                                (ask: a dialog and the user allows; never: refused without a dialog)
          --dev                 development build: developer buttons and the on-screen log
        Environment: PICTAVO_API_KEY  the access key sent to the content service (else the shipped one)
        Keys:
        """ + "\n" + string.Concat(FrameMasterController.KeyHelp.Select(k => "  " + k + "\n")) + """
          Ctrl+Right / Ctrl+Left  turn the simulated device portrait → landscape left → landscape right, and back
        """;

    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Has("--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        return App.Run(options);
    }
}
