/*
 * Turns the command line into a process exit code. Main parses the arguments, refuses unknown
 * options, answers the help and version requests itself and hands everything else to App.Run,
 * whose result becomes the exit code. The option set decides what is accepted, while the usage
 * text only describes it, so a new option has to be added to both.
 */
using Pictavo.Platform;

namespace Pictavo;

public static class Program
{
    /// <summary>
    /// Built anew at each read: the raw literal ends without a line break, so one is added before
    /// the key lines, which come from KeyTable and are indented by two spaces to match.
    /// </summary>
    public static string Usage => """
        Usage: pictavo [options] [PICTURE]
          PICTURE               open this picture (PNG, JPEG, WebP, BMP, GIF) in the edit scene; when
                                Pictavo already runs with the same data folder, it opens it there
                                (a start without one brings the running window to the front)
          --headless            run without a window (with --script)
          --script FILE         run a script of steps (wait, frames, tap, drag, click, pinch, key,
                        type, focus, expect-scene, expect-object, expect-absent, expect-focus,
                        expect-text, screenshot, timeout, quit)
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
          --version             print the version and exit
          --help                print this help and exit
        Environment: PICTAVO_API_KEY  the access key sent to the content service (else the shipped one)
        Keys:
        """ + "\n" + string.Concat(KeyTable.EnglishLines().Select(k => "  " + k + "\n"));

    /// <summary>Every option the application reads; anything else on its command line is refused.</summary>
    public static readonly IReadOnlySet<string> Options = new HashSet<string>(StringComparer.Ordinal)
    {
        "--headless", "--script", "--scene", "--size", "--data-dir", "--cache-dir", "--gallery-dir", ContentConnection.ServiceUrlOption, ContentConnection.ServiceOriginsOption,
        "--camera", "--deny-camera", "--camera-permission", "--dev", "--version", "--help",
    };

    /// <summary>
    /// The order of the checks matters. Unknown options are refused first, so "--help --foo" ends
    /// with 2 and not with the help. Only a leading "--" makes a leftover argument an unknown
    /// option; "photo.png" passes through to App.Run as a picture.
    /// </summary>
    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException ex)
        {
            // Only an ArgumentException from the parser becomes a usage error; another exception
            // type would leave Main.
            return UsageError(ex.Message);
        }
        // Arguments that are not options are pictures to open (the desktop's "Open with").
        if (options.NotIn(Options).FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal)) is { } unknown)
            return UsageError($"unknown option {unknown}");
        if (options.Has("--help"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // Tested after --help, so a command line with both prints only the help.
        if (options.Has("--version"))
        {
            Console.WriteLine($"Pictavo {Version}");
            return 0;
        }
        return App.Run(options);
    }

    /// <summary>The version the build stamped, without the source revision the SDK appends.</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(Program).Assembly;
            // Falls back from the informational version to the assembly's numeric version, then to
            // "0", so the text is never null.
            var text = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion
                ?? assembly.GetName().Version?.ToString() ?? "0";
            // Cuts at the first plus sign: "1.4.0+abc" has it at index 5 and gives "1.4.0";
            // without one the index is -1 and the text is returned whole.
            int plus = text.IndexOf('+');
            return plus >= 0 ? text[..plus] : text;
        }
    }

    /// <summary>
    /// Writes to standard error, unlike the requested help, and returns 2, the code App.Run also
    /// uses for options it cannot use.
    /// </summary>
    private static int UsageError(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
