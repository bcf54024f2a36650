using Pictavo.Platform;

/// <summary>
/// The undo history of the edit scene: whole frame documents, oldest first, with the index of the
/// current one, and the undo and redo buttons that show whether a step either way exists.
/// </summary>
public class FrameHistoryController : Behaviour
{
    /// <summary>What <see cref="HistoryBack"/> and <see cref="HistoryFront"/> return at either end.</summary>
    public const string NoDocument = "error";

    private readonly List<string> frameHistory = [];
    private int historyIndex;
    private SceneObject? undo, redo;
    private Image? undoImage, redoImage;
    private Button? undoButton, redoButton;
    public static readonly Color colorAble = new(1, 1, 1, 1);
    public static readonly Color colorEnable = new(1, 1, 1, 0.4f);
    public int historyMax = CO.HISTORY_MAX;

    /// <summary>How long the undo button stands out after a deletion, in seconds.</summary>
    public const float UndoHighlightSeconds = 2f;
    public static readonly Color colorHighlight = new(1f, 0.8f, 0.25f, 1);
    private float _highlightUntil = -1;

    /// <summary>True while the undo button stands out as the way back from a deletion.</summary>
    public bool isUndoHighlighted => _highlightUntil >= 0;

    protected override void Start()
    {
        undo = SceneObject.FindWithTag(SceneNames.UndoTag);
        redo = SceneObject.FindWithTag(SceneNames.RedoTag);
        undoImage = undo?.GetComponent<Image>();
        redoImage = redo?.GetComponent<Image>();
        undoButton = undo?.GetComponent<Button>();
        redoButton = redo?.GetComponent<Button>();
        if (undoButton == null || redoButton == null) Log.Warning("FrameHistoryController: no Undo or Redo button");
        UndoSetActive(false);
        RedoSetActive(false);
    }

    /// <summary>The number of documents kept.</summary>
    public int Count => frameHistory.Count;

    /// <summary>The document at <paramref name="index"/>, oldest first.</summary>
    public string this[int index] => frameHistory[index];

    /// <summary>The undo button takes taps now.</summary>
    public bool CanUndo => Available(undoButton);

    /// <summary>The redo button takes taps now.</summary>
    public bool CanRedo => Available(redoButton);

    private static bool Available(Button? b) => b != null && b.isActiveAndEnabled && b.IsInteractable();

    public void InitHistory(string savedata)
    {
        frameHistory.Clear();
        frameHistory.Add(savedata);
        historyIndex = 0;
    }

    public void ResetHistory(string savedata)
    {
        InitHistory(savedata);
        UndoSetActive(false);
        RedoSetActive(false);
    }

    /// <summary>A new current document; everything after the old current one is dropped.</summary>
    public void PushHistory(string savedata)
    {
        if (frameHistory.Count == 0)
        {
            // Nothing to step back to yet: this is the first document.
            InitHistory(savedata);
            return;
        }
        for (int i = frameHistory.Count - 1; i > historyIndex; i--) frameHistory.RemoveAt(i);
        historyIndex++;
        frameHistory.Add(savedata);
        UndoSetActive(true);
        RedoSetActive(false);
        Log.Info("hst_push:" + historyIndex);
        if (historyIndex > historyMax)
        {
            frameHistory.RemoveAt(0);
            historyIndex--;
        }
    }

    public string HistoryBack()
    {
        if (historyIndex <= 0)
        {
            historyIndex = 0;
            return NoDocument;
        }
        historyIndex--;
        if (historyIndex == 0) UndoSetActive(false);
        RedoSetActive(true);
        Log.Info("hst_back:" + historyIndex);
        return frameHistory[historyIndex];
    }

    public string HistoryFront()
    {
        if (frameHistory.Count == 0) return NoDocument;
        if (historyIndex >= frameHistory.Count - 1)
        {
            historyIndex = frameHistory.Count - 1;
            return NoDocument;
        }
        historyIndex++;
        if (historyIndex == frameHistory.Count - 1) RedoSetActive(false);
        UndoSetActive(true);
        Log.Info("hst_front:" + historyIndex);
        return frameHistory[historyIndex];
    }

    public int GetIndex() => historyIndex;

    public void UndoSetActive(bool setActive)
    {
        SetAvailable(undoImage, undoButton, setActive);
        if (!setActive) _highlightUntil = -1;
    }

    /// <summary>Makes the undo button stand out for a moment: the way back from what was just removed.</summary>
    public void HighlightUndo()
    {
        if (!CanUndo) return;
        _highlightUntil = Time.time + UndoHighlightSeconds;
    }

    protected override void Update()
    {
        if (_highlightUntil < 0 || undoImage == null) return;
        float left = _highlightUntil - Time.time;
        if (left <= 0)
        {
            _highlightUntil = -1;
            undoImage.color = CanUndo ? colorAble : colorEnable;
            return;
        }
        // A slow pulse between the highlight and the usual colour.
        float k = 0.5f + 0.5f * MathF.Cos((UndoHighlightSeconds - left) * MathF.PI * 2);
        undoImage.color = new Color(
            colorAble.r + (colorHighlight.r - colorAble.r) * k,
            colorAble.g + (colorHighlight.g - colorAble.g) * k,
            colorAble.b + (colorHighlight.b - colorAble.b) * k, 1);
    }

    public void RedoSetActive(bool setActive) => SetAvailable(redoImage, redoButton, setActive);

    private static void SetAvailable(Image? image, Button? button, bool available)
    {
        if (image != null) image.color = available ? colorAble : colorEnable;
        if (button != null) button.enabled = available;
    }
}
