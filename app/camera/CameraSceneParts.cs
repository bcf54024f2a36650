using System.Numerics;
using Pictavo;
using Pictavo.Platform;

/// <summary>
/// Adds the capture's behaviours and buttons to the frame scenes. The scenes provide, by name:
/// the cameras <see cref="SceneNames.RowCamera"/>, <see cref="SceneNames.MainCamera"/> (tagged so too), <see cref="SceneNames.StoryCamera"/>
/// and <see cref="SceneNames.UICamera"/>, the central object <see cref="SceneNames.EventSystem"/>, and in the camera scene
/// <see cref="SceneNames.CameraScreen"/> with its child "Quad"
/// (a 1 × 1 raw image that shows the camera picture). Call while the scene is built, after those exist.
/// </summary>
public static class CameraSceneParts
{
    public static readonly string[] CaptureCameras = [SceneNames.RowCamera, SceneNames.MainCamera, SceneNames.StoryCamera];

    /// <summary>The camera scene: preview, capture, effects, and the shutter, edit, switch-camera and effect buttons under <paramref name="ui"/>.</summary>
    public static void AddToCameraMode(Transform ui)
    {
        if (ui.Find("OnButtonShot") != null) return; // added already
        var capture = AddCapture(ui, adjusterMode: 0);
        if (capture != null) capture.countdown = BuildCountdown(ui);
        DeviceCameraControllerQuad? preview = null;
        if (SceneObject.Find(SceneNames.CameraScreen) is { } screen)
        {
            AddQuad(screen);
            preview = screen.GetComponent<DeviceCameraControllerQuad>() ?? screen.AddComponent<DeviceCameraControllerQuad>();
            preview.unavailableMessage = BuildUnavailableMessage(ui);
            preview.notice = BuildNotice(ui);
        }
        else Log.Error("camera scene: no object named Camera Screen");
        if (SceneObject.Find(SceneNames.MainCamera)?.GetComponent<Camera>() is { } main) AddFilters(main.gameObject);

        var bottom = new Vector2(0.5f, 0);
        var shutter = CaptureUi.Button(ui, "OnButtonShot", () => Central.Photograph?.OnButtonShot(), bottom, new Vector2(0, 75), new Vector2(130, 130),
            "shot", "Shoot", Color.white, CaptureUi.Disc(130, 0));
        shutter.GetComponentInChildren<Text>()!.color = new Color(0.1f, 0.1f, 0.12f);
        Follow(shutter);
        if (SceneObject.Find(SceneNames.OnButtonToEdit) == null)
            Follow(CaptureUi.Button(ui, "OnButtonToEdit", () => Central.Composer?.OnButtonToEdit(), bottom, new Vector2(230, 75), new Vector2(120, 80), "edit", "Edit"));
        var effects = BuildEffectMenu(ui);
        Follow(CaptureUi.Button(ui, "OnButtonOpenEffectMenu", effects.OnButtonOpenEffectMenu, bottom, new Vector2(-230, 75), new Vector2(120, 80), "effect", "Effects"));
        // A tap switches to the next camera; a long press lists them by name.
        var menu = CameraMenu.Build(ui);
        LongPress? hold = null;
        var change = CaptureUi.Button(ui, "ChangeCamera", () =>
        {
            if (hold != null && hold.TakeLongPress()) return;
            CameraController()?.ChangeCamera();
        }, new Vector2(1, 1), new Vector2(-95, -60), new Vector2(170, 70), "switch_camera", "Switch camera");
        hold = change.gameObject.AddComponent<LongPress>();
        hold.onLongPress = menu.Open;
        Follow(change);
        SaveNotice.Build(ui);
        effects.transform.SetAsLastSibling();
        menu.transform.SetAsLastSibling();
    }

    /// <summary>The edit scene: capture, and the save, share and back buttons under <paramref name="ui"/>, with the desktop share panel.</summary>
    public static void AddToEditMode(Transform ui)
    {
        if (ui.Find("OnButtonStorage") != null) return; // added already
        AddCapture(ui, adjusterMode: 1);
        var top = new Vector2(0.5f, 1);
        // Between the back button on the left and the history buttons on the right of the top bar.
        if (SceneObject.Find(SceneNames.OnButtonBack) == null)
            CaptureUi.Button(ui, "OnButtonBack", () => Central.Composer?.OnButtonBack(), top, new Vector2(-256, -56), new Vector2(110, 72), "back", "Back");
        // Right of the back button, left of the settings button.
        CaptureUi.Button(ui, "OnButtonStorage", () => Central.Photograph?.OnButtonStorage(), top, new Vector2(-148, -56), new Vector2(112, 72), "save_picture", "Save");
        CaptureUi.Button(ui, "OnButtonShare", () => Central.Photograph?.OnButtonShare(), top, new Vector2(-30, -56), new Vector2(112, 72), "share", "Share");
        // Below the top bar: the catalogue menu takes the bottom of the edit scene.
        SaveNotice.Build(ui, top: true);
        DesktopSharePanel.Build(ui).transform.SetAsLastSibling();
    }

    /// <summary>Size adjusters on the capture cameras, the capture controller on the central object and the capture effect under <paramref name="ui"/>.</summary>
    public static PhotographController? AddCapture(Transform ui, int adjusterMode)
    {
        var cameras = new Dictionary<string, Camera?>();
        foreach (var name in CaptureCameras.Append(SceneNames.UICamera))
        {
            var cam = SceneObject.Find(name)?.GetComponent<Camera>();
            if (cam == null) Log.Error($"frame scene: no camera named {name}");
            cameras[name] = cam;
        }
        foreach (var name in CaptureCameras)
            if (cameras[name] is { } cam && cam.GetComponent<CameraSizeAdjuster>() == null)
                cam.gameObject.AddComponent<CameraSizeAdjuster>().mode = adjusterMode;

        var central = Central.Object;
        if (central == null)
        {
            Log.Error("frame scene: no object tagged EventSystem");
            return null;
        }
        var capture = central.GetComponent<PhotographController>() ?? central.AddComponent<PhotographController>();
        capture.RowCamera = cameras[SceneNames.RowCamera];
        capture.MainCamera = cameras[SceneNames.MainCamera];
        capture.StoryCamera = cameras[SceneNames.StoryCamera];
        capture.UICamera = cameras[SceneNames.UICamera];
        capture.CapturedImage = ui.Find("CapturedImage")?.gameObject ?? BuildCapturedImage(ui);
        return capture;
    }

    /// <summary>
    /// The quad of <see cref="SceneNames.CameraScreen"/> when the scene gave it none: a 1 × 1 raw image named "Quad" on a
    /// world canvas of the screen's layer, drawn below everything else the camera picture's camera sees.
    /// </summary>
    public static void AddQuad(SceneObject screen)
    {
        if (screen.transform.Find("Quad") != null) return;
        if (screen.GetComponentInParent<Canvas>() == null)
        {
            var canvas = screen.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.WorldSpace;
            canvas.worldCamera = SceneObject.Find(SceneNames.RowCamera)?.GetComponent<Camera>();
            canvas.sortingOrder = -10;
        }
        var quad = CaptureUi.Child("Quad", screen.transform);
        quad.rectTransform!.sizeDelta = Vector2.One;
        quad.AddComponent<RawImage>().raycastTarget = false;
    }

    /// <summary>The main camera's passes: the tone and watercolour filters and the material pass, all off.</summary>
    public static void AddFilters(SceneObject mainCamera)
    {
        if (mainCamera.GetComponent<ToneFilter>() == null) mainCamera.AddComponent<ToneFilter>().enabled = false;
        if (mainCamera.GetComponent<WatercolorFilter>() == null) mainCamera.AddComponent<WatercolorFilter>().enabled = false;
        if (mainCamera.GetComponent<PostEffect>() == null) mainCamera.AddComponent<PostEffect>().enabled = false;
    }

    // The camera's notice when there is no picture: why, and what to do; drawn over the empty
    // frame. Its text is returned: the box around it shows and hides with it.
    private static Text BuildUnavailableMessage(Transform ui)
    {
        var box = CaptureUi.Panel(ui, "CameraUnavailable", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(560, 300), new Color(0.05f, 0.06f, 0.08f, 0.82f));
        box.GetComponent<Image>()!.raycastTarget = false;
        var text = CaptureUi.Label(box.transform, "", 26, Color.white);
        UiKit.Inset(text.gameObject, 24, 20, 24, 20);
        box.SetActive(false);
        return text;
    }

    private static Text BuildNotice(Transform ui)
    {
        var box = CaptureUi.Panel(ui, "CameraNotice", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(520, 64), new Color(0.05f, 0.06f, 0.08f, 0.8f));
        box.GetComponent<Image>()!.raycastTarget = false;
        var text = CaptureUi.Label(box.transform, "", 26, Color.white);
        box.SetActive(false);
        return text;
    }

    private static Text BuildCountdown(Transform ui)
    {
        var o = UiKit.Node("Countdown", ui, AnchorPreset.Center, new Vector2(400, 300));
        o.layer = ui.gameObject.layer;
        var text = CaptureUi.Label(o.transform, "", 200, Color.white);
        OutlinedText.Add(text, 280, 6);
        text.gameObject.SetActive(false);
        return text;
    }

    private static SceneObject BuildCapturedImage(Transform ui)
    {
        var o = CaptureUi.Child("CapturedImage", ui);
        o.rectTransform!.Stretch();
        var flash = o.AddComponent<Image>();
        flash.color = new Color(1, 1, 1, 0.7f);
        flash.raycastTarget = false;
        o.AddComponent<CapturedImageController>();
        o.SetActive(false);
        return o;
    }

    private static readonly (string handler, string key, string text)[] EffectChoices =
    [
        ("OnButtonNoEffect", "effect_none", "None"),
        ("OnButtonWater", "effect_water", "Watercolour"),
        ("OnButtonSepia", "effect_sepia", "Sepia"),
        ("OnButtonPencil", "effect_pencil", "Pencil"),
        ("OnButtonDithering", "effect_dithering", "Dithering"),
    ];

    /// <summary>The effect panel, closed: five choices under "Scroll View/Viewport/Content", each with its "FocusSolid" highlight.</summary>
    public static CameraEffectController BuildEffectMenu(Transform ui)
    {
        // Opaque, as are its choices: the scene's buttons beneath must not show through.
        var panel = CaptureUi.Panel(ui, "EffectMenu", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(640, 250), new Color(0.05f, 0.06f, 0.08f, 1f));
        panel.rectTransform!.pivot = new Vector2(0.5f, 0);
        var controller = panel.AddComponent<CameraEffectController>();
        panel.rectTransform.anchoredPosition = new Vector2(controller.closedPosition.X, controller.closedPosition.Y);

        var view = CaptureUi.Child("Scroll View", panel.transform);
        view.rectTransform!.SetAnchors(AnchorPreset.Bottom, new Vector2(0, 170), new Vector2(0, 10));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.vertical = false;
        var viewport = CaptureUi.Child("Viewport", view.transform);
        viewport.rectTransform!.Stretch();
        viewport.AddComponent<RectMask2D>();
        var content = CaptureUi.Child("Content", viewport.transform);
        var crt = content.rectTransform!;
        crt.SetAnchors(AnchorPreset.Left, new Vector2(EffectChoices.Length * 124 + 8, 0));
        var row = content.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 4;
        row.padding = new RectOffset(6, 6, 10, 10);
        row.childAlignment = TextAnchor.MiddleLeft;
        scroll.content = crt;
        scroll.viewport = viewport.rectTransform;

        Action[] handlers = [controller.OnButtonNoEffect, controller.OnButtonWater, controller.OnButtonSepia, controller.OnButtonPencil, controller.OnButtonDithering];
        for (int i = 0; i < EffectChoices.Length; i++)
        {
            var (handler, key, text) = EffectChoices[i];
            var entry = CaptureUi.Button(content.transform, handler, handlers[i], new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 150), key, text,
                EffectTint(i));
            var focus = CaptureUi.Child(CameraEffectController.FocusName, entry.transform);
            var frt = focus.rectTransform!;
            frt.SetAnchors(AnchorPreset.Bottom, new Vector2(0, 8), new Vector2(0, 8));
            frt.sizeDelta = new Vector2(-16, 8);
            var bar = focus.AddComponent<Image>();
            bar.color = new Color(1f, 0.8f, 0.25f);
            bar.raycastTarget = false;
            focus.SetActive(false);
            FitInside(entry);
            Follow(entry);
        }
        CaptureUi.Button(panel.transform, "OnButtonCloseEffectMenu", controller.OnButtonCloseEffectMenu, new Vector2(1, 1), new Vector2(-70, -30), new Vector2(120, 50),
            "close", "Close");
        return controller;
    }

    private static Color EffectTint(int choice) => choice switch
    {
        1 => new Color(0.25f, 0.45f, 0.6f),
        2 => new Color(0.5f, 0.36f, 0.2f),
        3 => new Color(0.4f, 0.4f, 0.42f),
        4 => new Color(0.35f, 0.25f, 0.5f),
        _ => new Color(0.15f, 0.16f, 0.2f),
    };

    // The choices are narrow: a long word in some language ("Watercolour") is made smaller rather
    // than broken over two lines, and kept off the edges.
    private static void FitInside(Button button)
    {
        if (button.GetComponentInChildren<Text>() is not { } label) return;
        label.rectTransform!.offsetMin = new Vector2(5, 0);
        label.rectTransform.offsetMax = new Vector2(-5, 0);
        label.gameObject.AddComponent<LabelFitter>();
    }

    // Labels turn with the device; the buttons stay where the portrait screen has them.
    private static void Follow(Button button)
    {
        if (button.GetComponentInChildren<Text>() is { } label) label.gameObject.AddComponent<FollowDirection>();
    }

    private static DeviceCameraControllerQuad? CameraController() => CameraScreen.Controller;
}

/// <summary>
/// Registers the camera effects with the window's renderer. Each scene change between the frame
/// scenes leaves the last scene's camera pictures and captures behind: their memory goes back
/// then, and with <c>--dev</c> the log tells where the memory is.
/// </summary>
public static class CameraModule
{
    public static void Register(Engine engine)
    {
        CameraEffects.EnsureRegistered();
        engine.Scenes.SceneLoaded += _ => engine.Tasks.Delay(0.1f, () =>
        {
            MemoryRelease.Release(engine.Renderer is SceneRenderer r ? r.Backend : null);
            if (Application.isDevelopmentBuild) Log.Info(MemoryReport.Take().Summary());
        });
    }
}
