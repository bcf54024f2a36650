/*
 * Registers builder methods under the template names that code such as FrameSaveUIController later
 * passes to Resources.LoadTemplate.
 */
using Pictavo;
using Pictavo.Platform;

/// <summary>Templates of the editing interface.</summary>
public static class EditorUiModule
{
    public static void Register(Engine engine)
    {
        Resources.RegisterTemplate(MenuPanelController.IconTemplateName, MenuPanelBuilder.BuildCharaIcon);
        // LayerUIController looks up both strip templates once, in Awake; if either is missing
        // then, Restart logs an error and builds no strip.
        Resources.RegisterTemplate(LayerUIController.ListTemplate, EditPanelsBuilder.BuildHorizontalList);
        Resources.RegisterTemplate(LayerUIController.ElementTemplate, EditPanelsBuilder.BuildLayerElement);
        Resources.RegisterTemplate(FrameSaveUIController.ColumnTemplate, EditPanelsBuilder.BuildSaveColumn);
    }
}
