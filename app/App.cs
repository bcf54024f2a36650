using System.Runtime.InteropServices;
using Pictavo.Desktop;
using Pictavo.Platform;

namespace Pictavo;

/// <summary>Wires the engine, the application's scenes and a host together.</summary>
public static class App
{
    public static int Run(CommandLine options)
    {
        Log.ConsoleEnabled = true;
        try
        {
            DeviceServices.Configure(options);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        EngineOptions.Current = Identity;
        AppPaths.Configure(options.Get("--data-dir"), options.Get("--cache-dir"), options.Get("--gallery-dir"));
        Application.isDevelopmentBuild = options.Has("--dev");
        bool headless = options.Has("--headless");
        // Before the log file: a start that hands its files over leaves the running one's log alone.
        var (launch, handedOver) = DesktopLaunch.Start(DesktopLaunch.FilesOf(options), !headless, AppPaths.persistentDataPath, Identity.ApplicationName);
        using var _ = launch;
        if (handedOver is { } exit) return exit;
        LogFile.Start();

        List<ScriptRunner.Step>? script = null;
        if (options.Get("--script") is { } scriptPath)
        {
            try
            {
                script = ScriptRunner.Parse(File.ReadAllText(scriptPath));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ScriptException)
            {
                Console.Error.WriteLine($"cannot use script {scriptPath}: {ex.Message}");
                return 2;
            }
        }
        (int w, int h)? size = null;
        if (options.Get("--size") is { } sizeText)
        {
            size = ParseSize(sizeText);
            if (size == null)
            {
                Console.Error.WriteLine($"--size {sizeText}: expected WIDTHxHEIGHT, each from {MinSide} to {MaxSide} pixels");
                return 2;
            }
        }
        FrameMasterController.TakeOverAutomaticSlot();
        string scene = options.Get("--scene") ?? StartScene;
        try
        {
            using var content = ConnectContent(options);
            if (content == null) return 2;
            return headless ? RunHeadless(scene, script, size) : RunWindow(scene, script, size, launch);
        }
        finally
        {
            Prefs.Flush();
            LogFile.Stop();
        }
    }

    /// <summary>Who the application is to the engine: its folders, reference resolution, album and window title.</summary>
    public static readonly EngineOptions Identity = new()
    {
        ApplicationName = "Pictavo",
        ReferenceResolution = new System.Numerics.Vector2(640, 1136),
        AlbumName = "Pictavo",
        WindowTitle = "Pictavo",
    };

    /// <summary>The first scene of a normal start.</summary>
    public static string StartScene { get; set; } = SceneNames.SplashScreen;

    /// <summary>The content service the start-up talks to (embedded unless --service-url names one); null when the options are unusable.</summary>
    private static IDisposable? ConnectContent(CommandLine options) => ContentConnection.Start(options);

    /// <summary>Registers every scene and template of the application on an engine.</summary>
    public static void Register(Engine engine)
    {
        AppModules.RegisterAll(engine);
    }

    /// <summary>
    /// SIGTERM and SIGINT close the application as closing its window does: the loop ends after
    /// the frame, and the usual way out saves the settings, releases the camera and stops the
    /// content service.
    /// </summary>
    private static IDisposable EndOnSignals(Engine engine)
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // Cancels the default handling of the signal, which would end the process at once
                // and skip the disposals and the final flush.
                context.Cancel = true;
                Log.Info($"{context.Signal}: closing");
                engine.Quit();
            }));
        }
        return new Registrations(registrations);
    }

    /// <summary>
    /// Lets one using statement cover both handlers; disposing it unregisters them, so they don't
    /// outlive the run that made them.
    /// </summary>
    private sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in list) r.Dispose();
        }
    }

    private const int MinSide = 100, MaxSide = 8192;

    /// <summary>"560x1300" → (560, 1300); null for anything else or a side out of bounds.</summary>
    public static (int w, int h)? ParseSize(string text)
    {
        // Exactly two parts are needed, so "560x1300x2" gives null. NumberStyles.None accepts
        // digits only: a sign or a space, as in "560 x1300", gives null as well.
        var parts = text.Split('x', 'X', '×');
        if (parts.Length != 2
            || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h))
            return null;
        // Both bounds are inclusive: 100x8192 is accepted, 99x500 is not.
        if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide) return null;
        return (w, h);
    }

    private static int RunHeadless(string scene, List<ScriptRunner.Step>? script, (int w, int h)? size)
    {
        using var host = new HeadlessHost(size?.w, size?.h);
        using var signals = EndOnSignals(host.Engine);
        Register(host.Engine);
        if (!host.Engine.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"no scene named {scene}");
            return 2;
        }
        host.LoadScene(scene);
        if (script == null)
        {
            Console.Error.WriteLine("--headless needs --script");
            return 2;
        }
        var runner = new ScriptRunner(host.Engine, script);
        // Frames are paced to real time, so waits on the network or the disk get their time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Due time of the next frame, in seconds since the clock started. It adds up across frames
        // instead of restarting, so lateness is made up. With a frame time of 0.02, three frames
        // make 0.06: at 0.05 elapsed the loop sleeps 0.01, at 0.07 it goes straight on.
        double next = 0;
        while (!runner.Finished && !host.Engine.QuitRequested)
        {
            runner.Tick();
            host.RunFrame();
            next += host.FrameTime;
            double ahead = next - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        // Reached when the script has finished or a quit was requested; a quit before the script's
        // end still returns 0 unless the runner holds a failure.
        if (runner.Failure != null)
        {
            Console.Error.WriteLine(runner.Failure);
            return 1;
        }
        return 0;
    }

    private static int RunWindow(string scene, List<ScriptRunner.Step>? script, (int w, int h)? size, DesktopLaunch launch)
    {
        var engine = new Engine();
        WindowHost host;
        try
        {
            host = new WindowHost(engine, size: size);
        }
        catch (DisplayUnavailableException ex)
        {
            Console.Error.WriteLine($"the window could not be opened: {ex.Message}. (--headless with --script runs without a window.)");
            return 2;
        }
        using (host)
        using (EndOnSignals(engine))
        {
            launch.Window = host;
            Register(engine);
            if (!engine.Scenes.IsRegistered(scene))
            {
                Console.Error.WriteLine($"no scene named {scene}");
                return 2;
            }
            engine.LoadSceneNow(scene);
            // Screen readers see the window's controls where an accessibility bus runs.
            using var accessibility = AtSpiBridge.Start(engine, host.ToWindow);
            if (script != null)
            {
                var runner = new ScriptRunner(engine, script);
                runner.Screenshot = path => host.Renderer.RequestScreenshot(path);
                runner.WindowPoint = host.ToWindow;
                host.Script = runner;
            }
            int rc = host.Run();
            launch.Window = null;
            engine.Dispose();
            return rc;
        }
    }
}
