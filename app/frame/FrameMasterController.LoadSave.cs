using System.Numerics;
using Pictavo.Platform;
using Pictavo.UI;

public partial class FrameMasterController
{
    private SceneObject? shutter;

    /// <summary>Scene start: the frame handed over by the previous scene, background at rest.</summary>
    protected override void Start()
    {
        partsBuilt = false;
        var load = LoadFrame(secretSave, BackgroundPlacement.AtRest, handOverSlot, fromStart: true);
        if (!isEditMode)
        {
            load.Forget();
            return;
        }
        LoadBackgroundImage();
        LoadFavorite();
        if (shotSaved) PictureSaved(pictureEdits);
        shotSaved = false;
        // With the bundles at hand the load has built the frame before its first wait.
        if (partsBuilt) BeginHistory();
        else BeginHistoryAfter(load).Forget();
    }

    private async Task BeginHistoryAfter(Task load)
    {
        await load;
        BeginHistory();
    }

    // The automatic slot mirrors the frame shown, unless a start showed less than it holds.
    private void BeginHistory() =>
        frameHistory?.InitHistory(autoSlotHeld ? BuildDocument().ToJson() : SaveFrame(savedataName + autoSaveNum));

    /// <summary>
    /// Process start: the hand-over slot takes the automatic slot's document, so that the last
    /// session's frame is shown again rather than replaced by an empty one.
    /// </summary>
    public static void TakeOverAutomaticSlot()
    {
        string text = LoadSlot(autoSaveNum);
        if (string.IsNullOrWhiteSpace(text)) return;
        secretSave = text;
        handOverSlot = autoSaveNum;
        // Last session's work that no team slot holds is not to be replaced without a word.
        frameChangedSinceKept = !Enumerable.Range(1, CO.FRAME_SAVE_MAX).Any(n => LoadSlot(n) == text);
    }

    /// <summary>Where the damaged text of a stored frame is kept until its slot is saved again.</summary>
    public static string SetAsidePath(string slotKey) => Path.Combine(Application.persistentDataPath, slotKey + ".unreadable.json");

    // ---- slots ----

    public static void SaveSaveName(int saveNum, string value) => Prefs.SetString(CO.PREFS_NAME_SAVENAME + saveNum, value ?? "");

    /// <summary>The name the user gave slot <paramref name="saveNum"/>, or "TEAM" and the number.</summary>
    public static string LoadSaveName(int saveNum)
    {
        string key = CO.PREFS_NAME_SAVENAME + saveNum;
        return Prefs.HasKey(key) ? Prefs.GetString(key, "") : CO.DEFAULT_SAVENAME + saveNum;
    }

    /// <summary>The document of slot <paramref name="saveNum"/>; empty when none was saved.</summary>
    public static string LoadSlot(int saveNum) => Prefs.GetString(savedataName + saveNum, "");

    // ---- writing ----

    /// <summary>Writes the frame in the scene as a document under <paramref name="saveName"/> and returns it.</summary>
    public string SaveFrame(string saveName)
    {
        string text = BuildDocument().ToJson();
        if (saveName == seacretCode)
        {
            secretSave = text;
            handOverSlot = -1;
        }
        else
        {
            Prefs.SetString(saveName, text);
            DropSetAside(saveName);
        }
        return text;
    }

    private static void DropSetAside(string slotKey)
    {
        var aside = SetAsidePath(slotKey);
        try
        {
            if (File.Exists(aside)) File.Delete(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"SaveFrame: {aside} cannot be removed: {e.Message}");
        }
    }

    /// <summary>Keeps the damaged text beside the store; true when it is kept.</summary>
    private static bool SetAside(int slot, string text)
    {
        var aside = SetAsidePath(savedataName + slot);
        try
        {
            AtomicFile.WriteAllText(aside, text);
            Log.Warning($"LoadFrame: the damaged document of slot {slot} is kept as {aside}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"LoadFrame: the damaged document of slot {slot} cannot be kept as {aside}: {e.Message}");
            return false;
        }
    }

    // Once the damaged text is kept aside, the slot holds what of it could be read, so the next load shows that without the dialog.
    private static void StoreSalvage(int slot, FrameWholeData salvaged)
    {
        try
        {
            Prefs.SetString(savedataName + slot, salvaged.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"LoadFrame: what could be read of slot {slot} cannot be stored: {e.Message}");
        }
    }

    /// <summary>The frame in the scene as a document.</summary>
    private FrameWholeData BuildDocument()
    {
        var doc = new FrameWholeData();
        if (StoryWindow.Of(canvasStory) is { } window)
        {
            doc.isDisplayStory = window.gameObject.activeSelf;
            doc.modeStory = window.Vertical.activeSelf ? 0 : 1;
        }
        doc.text1Story = text1h?.text ?? "";
        doc.text2Story = text2h?.text ?? "";
        doc.text3Story = text3?.text ?? "";

        if (canvasFrame != null)
        {
            var t = canvasFrame.transform;
            var parts = new List<string>(t.childCount);
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                if (!child.gameObject.activeInHierarchy) continue;
                var p = child.gameObject.GetComponent<FramePartsController>();
                if (p == null) continue;
                switch (p.type)
                {
                    case PartType.Character:
                        parts.Add(new FrameParts(PartType.Character, child.localPosition, child.localScale, p.assetName, p.patternName).ToJson());
                        break;
                    case PartType.Sticker:
                    case PartType.Decoration:
                        parts.Add(new FrameParts(p.type, child.localPosition, child.localScale, p.assetName, "").ToJson());
                        break;
                }
            }
            doc.framedata = parts.ToArray();
        }

        if (backgroundImage != null)
        {
            var b = backgroundImage.transform;
            doc.backPosition = b.localPosition;
            doc.backRotationZ = b.localEulerAngles.Z;
            doc.backScale = b.localScale;
        }

        return doc;
    }

    /// <summary>Every edit: the automatic slot and one history entry.</summary>
    public void OnChangeFrame()
    {
        autoSlotHeld = false;
        frameChangedSinceKept = true;
        MarkPictureChanged();
        string text = SaveFrame(savedataName + autoSaveNum);
        frameHistory?.PushHistory(text);
    }

    // ---- loading ----

    /// <summary>
    /// Rebuilds the frame from a document, back to front, each part finished before the next.
    /// <paramref name="isLoadBackSetteing"/> (a <see cref="BackgroundPlacement"/>) says what
    /// becomes of the background picture. A load asked for while one runs is dropped.
    /// </summary>
    public Task LoadFrame(string savedata, int isLoadBackSetteing) => LoadFrame(savedata, isLoadBackSetteing, -1, fromStart: false);

    /// <summary>As <see cref="LoadFrame(string, int)"/>, for the document of slot <paramref name="slot"/> (-1 for none).</summary>
    private async Task LoadFrame(string savedata, int isLoadBackSetteing, int slot, bool fromStart)
    {
        if (isLoadingFrame)
        {
            Log.Info("avoid double load");
            return;
        }
        isLoadingFrame = true;
        ShowShutter();
        try
        {
            if (string.IsNullOrEmpty(savedata)) savedata = FrameWholeData.DefaultDocument;
            Log.Info(savedata);
            ClearCanvas();

            var doc = FrameWholeData.Salvage(savedata, out var records, out bool damaged);
            bool complete = !damaged;
            if (damaged)
            {
                Log.Error($"LoadFrame: the frame document cannot be read whole; showing the {records.Count} parts that read");
                // A team slot then holds what could be read; the automatic one is rewritten by the next edit.
                if (slot >= 0 && SetAside(slot, savedata) && slot != autoSaveNum) StoreSalvage(slot, doc);
            }

            var needed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var r in records)
                if (r.type == PartType.Character) needed.Add(r.assetName);
            foreach (var name in loadedAssets.Keys.ToList())
            {
                if (needed.Contains(name))
                {
                    Log.Info("through:" + name);
                    continue;
                }
                Log.Info("delete:" + name);
                loadedAssets[name].Unload(true);
                loadedAssets.Remove(name);
            }

            SetStoryDisplay(doc.isDisplayStory, false);
            SetStoryMode(doc.modeStory, false);
            SetStoryText(1, doc.text1Story, false);
            SetStoryText(2, doc.text2Story, false);
            SetStoryText(3, doc.text3Story, false);
            if (isEditMode) storyController?.SetUI(doc.isDisplayStory, doc.modeStory, doc.text1Story, doc.text2Story, doc.text3Story);

            try
            {
                foreach (var fp in records)
                {
                    if (await CreateFrame(fp) is null)
                    {
                        ClearCanvas();
                        complete = false;
                        break;
                    }
                }
            }
            catch (Exception e)
            {
                Log.Error("LoadFrame miss create:" + e);
                ClearCanvas();
                complete = false;
            }
            if (fromStart && !complete) autoSlotHeld = true;
            partsBuilt = true;
            if (damaged) ShowMessage("frame_damaged");

            PlaceBackground(doc, isLoadBackSetteing);
            UnfocusAll();
            ResetUI();
            await Wait.NextFrame(destroyCancellationToken);
        }
        finally
        {
            isLoadingFrame = false;
            HideShutter();
        }
    }

    private void PlaceBackground(FrameWholeData doc, int setting)
    {
        if (backgroundImage == null) return;
        var b = backgroundImage.transform;
        switch (setting)
        {
            case BackgroundPlacement.AtRest:
                b.localPosition = Vector3.Zero;
                b.localRotation = Quaternion.Identity;
                b.localScale = Vector3.One;
                break;
            case BackgroundPlacement.AsStored:
                b.localPosition = doc.backPosition;
                b.localEulerAngles = new Vector3(0, 0, doc.backRotationZ);
                b.localScale = doc.backScale;
                break;
        }
    }

    /// <summary>Takes every part off the canvas at once and destroys it.</summary>
    private void ClearCanvas()
    {
        if (canvasFrame == null) return;
        var t = canvasFrame.transform;
        while (t.childCount > 0) Discard(t.GetChild(t.childCount - 1).gameObject);
    }

    private void ShowShutter()
    {
        var front = SceneObject.FindWithTag(SceneNames.CanvasFrontTag);
        var template = Resources.LoadTemplate(FrameScenes.ShutterTemplate);
        if (front == null || template == null) return;
        shutter = Instantiate(template, front.transform);
    }

    private void HideShutter()
    {
        if (shutter != null) Destroy(shutter);
        shutter = null;
    }

    // ---- team slots ----

    /// <summary>Saves the frame into team slot <paramref name="saveNum"/> under a name the user types.</summary>
    public void OnButtonSave(int saveNum)
    {
        if (saveNum < 1 || saveNum > CO.FRAME_SAVE_MAX)
        {
            Log.Error($"OnButtonSave: no team slot {saveNum}");
            return;
        }
        var label = SlotLabel(saveNum);
        string previous = label?.text ?? LoadSaveName(saveNum);
        Log.Info(previous);
        var message = SystemMessage("to_name");
        var dialog = Dialog.Open<DialogType03>(DialogTemplates.Type03);
        dialog.Init(message[0], message[1], previous,
            () =>
            {
                string name = dialog.GetTeamName();
                string slotKey = savedataName + saveNum;
                string text = BuildDocument().ToJson();
                // Written at once: the list shows the new name only when the file holds it.
                var failure = Prefs.Commit([slotKey, CO.PREFS_NAME_SAVENAME + saveNum], () =>
                {
                    Prefs.SetString(slotKey, text);
                    SaveSaveName(saveNum, name);
                });
                dialog.Destroy(0);
                if (failure != null)
                {
                    FrontDialogs.SaveFailed(dict, failure);
                    return;
                }
                DropSetAside(slotKey);
                frameChangedSinceKept = false;
                if (label != null) label.text = name;
            },
            () => dialog.Destroy(0));
    }

    private static Text? SlotLabel(int saveNum)
    {
        var content = FindTagged(SceneNames.FrameSaveList)?.transform.Find(SceneNames.FrameSaveListContent);
        if (content == null || saveNum >= content.childCount)
        {
            Log.Warning($"OnButtonSave: the save list has no row {saveNum}");
            return null;
        }
        return content.GetChild(saveNum).Find(SceneNames.FrameSaveSlotText)?.gameObject.GetComponent<Text>();
    }

    /// <summary>
    /// Loads slot <paramref name="saveNum"/> (0 the automatic one), keeping the background where it
    /// is; the history restarts. An empty slot loads nothing, and a frame edited since a slot was
    /// last saved or loaded is replaced only when the user says so.
    /// </summary>
    public void OnButtonLoad(int saveNum)
    {
        if (saveNum < 0 || saveNum > CO.FRAME_SAVE_MAX)
        {
            Log.Error($"OnButtonLoad: no slot {saveNum}");
            return;
        }
        string text = LoadSlot(saveNum);
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Info($"OnButtonLoad: slot {saveNum} is empty");
            return;
        }
        if (!frameChangedSinceKept)
        {
            LoadSlotNow(saveNum, text);
            return;
        }
        Ask("confirm_replace_frame", () => LoadSlotNow(saveNum, text), () => { });
    }

    /// <summary>A yes/no question of the message table; the dialog goes before either answer runs.</summary>
    private void Ask(string key, Action onYes, Action onNo)
    {
        var message = SystemMessage(key);
        var dialog = Dialog.Open<DialogType02>(DialogTemplates.Type02);
        dialog.Init(message[0], message[1],
            () =>
            {
                dialog.Destroy(0);
                onYes();
            },
            () =>
            {
                dialog.Destroy(0);
                onNo();
            });
    }

    private void LoadSlotNow(int saveNum, string text)
    {
        frameChangedSinceKept = false;
        MarkPictureChanged();
        LoadFrame(text, BackgroundPlacement.Keep, saveNum, fromStart: false).Forget();
        if (isEditMode) frameHistory?.ResetHistory(text);
    }

    // ---- the picture's saves ----

    // Counted per scene: the edit scene's picture starts unsaved.
    private int pictureEdits;
    private int savedPictureEdits = -1;

    /// <summary>How many changes the picture has had in this scene; a save notes the count it held.</summary>
    public int PictureEdits => pictureEdits;

    /// <summary>True unless the picture was saved to the gallery with nothing changed since.</summary>
    public bool PictureUnsaved => savedPictureEdits != pictureEdits;

    public void MarkPictureChanged() => pictureEdits++;

    /// <summary>A save to the gallery kept the picture as it was after <paramref name="edits"/> changes.</summary>
    public void PictureSaved(int edits) => savedPictureEdits = edits;

    private static bool shotSaved { get => ProcessState.Current.Composer.ShotSaved; set => ProcessState.Current.Composer.ShotSaved = value; }

    /// <summary>The edit scene about to open shows the shot just saved: its back button need not ask until something changes.</summary>
    public static void HandOverSavedShot() => shotSaved = true;
}
