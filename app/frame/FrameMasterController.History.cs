using Pictavo.Platform;

public partial class FrameMasterController
{
    /// <summary>Goes back one document and gives the focus back to the part that had it.</summary>
    public Task OnButtonUndo() => StepHistory(back: true);

    /// <summary>Goes forward one document and gives the focus back to the part that had it.</summary>
    public Task OnButtonRedo() => StepHistory(back: false);

    private async Task StepHistory(bool back)
    {
        // The history index must not move while the screen still shows another load.
        if (frameHistory == null || isLoadingFrame) return;
        GetFocusTarget();
        string doc = back ? frameHistory.HistoryBack() : frameHistory.HistoryFront();
        // The marker says there is no document at that end: there is nothing to load.
        if (doc == FrameHistoryController.NoDocument)
        {
            Log.Warning(back ? "OnButtonUndo: nothing to undo" : "OnButtonRedo: nothing to redo");
            return;
        }
        frameChangedSinceKept = true;
        MarkPictureChanged();
        await LoadFrame(doc, BackgroundPlacement.AsStored);
        await Wait.NextFrame(destroyCancellationToken);
        SetFocusTarget();
    }
}
