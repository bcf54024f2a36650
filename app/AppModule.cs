using Pictavo.DevScenes;
using Pictavo.Platform;
using Pictavo.Service;
using Pictavo.Startup;
using Pictavo.UI;

namespace Pictavo;

/// <summary>
/// The areas of the application, each registering its own scenes, templates and services on an
/// engine, so adding a scene touches only its area and this list.
/// </summary>
public static class AppModules
{
    /// <summary>Every area's registration, in the order they run.</summary>
    public static readonly IReadOnlyList<Action<Engine>> All =
    [
        CameraDesktopSettings.Register,
        CameraModule.Register,
        DebugLogPanel.Register,
        EditorUiModule.Register,
        FrameScenes.Register,
        DialogGallery.Register,
        EngineTestScene.Register,
        ReorderableStripScene.Register,
        ServiceTemplates.Register,
        SplashScreenScene.Register,
        DialogTemplates.Register,
        SettingDialogTemplate.Register,
    ];

    /// <summary>Runs every area's registration on <paramref name="engine"/>.</summary>
    public static void RegisterAll(Engine engine)
    {
        foreach (var register in All) register(engine);
    }
}
