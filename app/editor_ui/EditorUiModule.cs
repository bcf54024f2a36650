using Pictavo;
using Pictavo.Platform;

/// <summary>Puts the catalogue menu into the edit scene.</summary>
[AppModule]
public static class EditorUiModule
{
    public static void Register(Engine engine)
    {
        FrameScenes.MenuPanel = MenuPanelBuilder.Build;
    }
}
