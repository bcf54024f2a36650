using Pictavo.Platform;
using Pictavo.UI;

public partial class FrameMasterController
{
    /// <summary>Goes back one document and gives the focus back to the part that had it.</summary>
    public Task OnButtonUndo() => StepHistory(back: true);

    /// <summary>Goes forward one document and gives the focus back to the part that had it.</summary>
    public Task OnButtonRedo() => StepHistory(back: false);

    private async Task StepHistory(bool back)
    {
        if (frameHistory == null) return;
        GetFocusTarget();
        string doc = back ? frameHistory.HistoryBack() : frameHistory.HistoryFront();
        // The marker says there is no document at that end: there is nothing to load.
        if (doc == FrameHistoryController.NoDocument)
        {
            Log.Warning(back ? "OnButtonUndo: nothing to undo" : "OnButtonRedo: nothing to redo");
            return;
        }
        await LoadFrame(doc, 2);
        await Wait.NextFrame(destroyCancellationToken);
        SetFocusTarget();
    }

    private enum KeyAction { None, Undo, Redo, Delete }

    // Desktop keys, through the same operations as the buttons.
    protected override void Update()
    {
        if (!isEditMode || frameHistory == null) return;
        bool z = Input.GetKeyDown(KeyCode.Z), y = Input.GetKeyDown(KeyCode.Y);
        var action = Input.ctrl && ((z && Input.shift) || (y && !Input.shift)) ? KeyAction.Redo
            : Input.ctrl && z ? KeyAction.Undo
            : !Input.ctrl && Input.GetKeyDown(KeyCode.Delete) ? KeyAction.Delete
            : KeyAction.None;
        if (action == KeyAction.None || KeysBlocked()) return;
        switch (action)
        {
            case KeyAction.Undo when frameHistory.CanUndo:
                OnButtonUndo().Forget();
                break;
            case KeyAction.Redo when frameHistory.CanRedo:
                OnButtonRedo().Forget();
                break;
            case KeyAction.Delete:
                OnReturnIcon();
                break;
        }
    }

    // Keys belong to a text being typed, and to a dialog waiting for an answer.
    private static bool KeysBlocked()
    {
        var selected = EventSystem.current?.currentSelectedGameObject;
        if (selected != null && selected.GetComponent<InputField>() is { isFocused: true }) return true;
        return SceneObject.FindObjectOfType<Dialog>() != null;
    }
}
