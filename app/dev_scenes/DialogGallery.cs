/*
 * Builds a scene for looking at the dialogs and builds it anew after each press on its bar. Build
 * lays out the backdrop, the front canvas and the bar, and puts the controllers on the central
 * object; DialogGalleryController then reads Showing in its Start and opens the matching dialogs.
 * A press runs Choose, which stores a language or a Kind and loads the scene again, so Showing
 * lives in the process state, outside the scene. The callbacks given to the dialogs here only
 * write to the log.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.UI;

namespace Pictavo.DevScenes;

/// <summary>
/// Developer scene "DialogGallery": the dialogs over a striped backdrop, in the stored language.
/// A bar on top switches the language (stored, as the settings dialog would) and what is shown:
/// the three message dialogs side by side in one picture, the first-run, the permission or the
/// settings dialog.
/// </summary>
public static class DialogGallery
{
    public const string SceneName = SceneNames.DialogGallery;

    /// <summary>
    /// The order matters: Choose casts the button index minus 4 to a Kind, so Messages is button 4
    /// and Download button 8. A new kind needs a name and a label at the matching place, and a case
    /// in the controller's Start, or the message dialogs show instead.
    /// </summary>
    public enum Kind { Messages, FirstTime, Permission, Settings, Download }

    /// <summary>What the next load of the scene shows.</summary>
    public static Kind Showing { get => ProcessState.Current.DevScenes.GalleryShowing; set => ProcessState.Current.DevScenes.GalleryShowing = value; }

    public static void Register(Engine engine) => engine.Scenes.Register(SceneName, Build);

    private static void Build(Scene scene)
    {
        var central = Central.Make();
        central.AddComponent<EventSystem>();
        central.AddComponent<SettingController>();
        central.AddComponent<DictionaryController>();
        // Finds the dictionary and setting controllers on this same object, so they must be added
        // here too. The front canvas does not exist yet at this point; the dialogs wait for Start.
        central.AddComponent<DialogGalleryController>();

        var back = new SceneObject("Canvas");
        back.AddComponent<Canvas>();
        UiKit.Panel("Backdrop", back.transform, new Color(0.55f, 0.78f, 0.86f));
        for (int i = 0; i < 6; i++)
        {
            var stripe = UiKit.Panel($"Stripe{i}", back.transform, new Color(1f, 0.95f, 0.7f, 0.5f), AnchorPreset.Center, new Vector2(900, 70), new Vector2(0, -500 + i * 200));
            stripe.transform.localEulerAngles = new Vector3(0, 0, 20);
        }

        // The download case finds this canvas by its tag and fails without it.
        var front = new SceneObject(SceneNames.CanvasFront) { tag = SceneNames.CanvasFrontTag };
        front.AddComponent<Canvas>().sortingOrder = 10;

        var bar = new SceneObject("Gallery Bar");
        // Sorted above the dialogs' canvas (10), so the bar stays in view over an open dialog.
        bar.AddComponent<Canvas>().sortingOrder = 20;
        var srt = UiKit.Panel("Strip", bar.transform, new Color(0.15f, 0.13f, 0.2f, 0.9f), AnchorPreset.Top, new Vector2(0, BarHeight)).rectTransform!;
        string[] labels = ["日本語", "Eng.", "繁中", "简中", "01-03", "terms", "perm.", "set.", "down."];
        string[] names = ["lang-ja", "lang-en", "lang-zh-tw", "lang-zh-cn", "show-messages", "show-firsttime", "show-permission", "show-settings", "show-download"];
        for (int i = 0; i < names.Length; i++)
        {
            var b = DialogLook.Button(names[i], srt, new Vector2(68, BarHeight - 10), i < 4 ? DialogLook.Link : DialogLook.Quiet, 15);
            // Centres are 71 units apart and buttons 68 wide, which leaves gaps of 3; the nine
            // span x = 2 to 638.
            UiKit.AnchorAt(b.gameObject, new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), b.rectTransform!.sizeDelta, new Vector2(36 + i * 71, 0));
            var label = DialogLook.LabelOf(b);
            label.text = labels[i];
            label.font = Font.Load(i switch { 2 => FontLibrary.TraditionalChineseFont, 3 => FontLibrary.SimplifiedChineseFont, _ => FontLibrary.JapaneseFont });
            // The for loop has one i for all its rounds; without this copy every button would call
            // Choose(9).
            int index = i;
            b.onClick.AddListener(() => Choose(index));
        }
    }

    internal const float BarHeight = 50;

    private static void Choose(int index)
    {
        var setting = Central.Setting;
        // Buttons 0 to 3 store language numbers 1 to 4.
        if (index < 4) setting?.SetLangNum(index + 1);
        else Showing = (Kind)(index - 4);
        Engine.Current.Scenes.LoadScene(SceneName);
    }
}

/// <summary>Opens the gallery's dialogs once the scene runs.</summary>
public class DialogGalleryController : Behaviour
{
    protected override void Start()
    {
        var dict = GetComponent<DictionaryController>()!;
        switch (DialogGallery.Showing)
        {
            case DialogGallery.Kind.FirstTime:
                Dialog.Open<DialogFirstTime>(DialogTemplates.FirstTime).Init(() => Log.Info("gallery: start"), () => Log.Info("gallery: terms"), () => Log.Info("gallery: policy"));
                return;
            case DialogGallery.Kind.Permission:
                Dialog.Open<DialogPermission>(DialogTemplates.Permission);
                return;
            case DialogGallery.Kind.Settings:
                GetComponent<SettingController>()!.OnButtonSetting();
                return;
            case DialogGallery.Kind.Download:
                var front = SceneObject.FindWithTag(SceneNames.CanvasFrontTag)!.transform;
                var loading = Instantiate(Resources.LoadTemplate(Loading.TemplateName)!, front).GetComponent<Loading>()!;
                // Fixed sample values: nothing here downloads or moves the bar on.
                loading.SetFileSize("12.3 MB");
                loading.Progress(0.4f);
                return;
        }
        // Reached for Messages, the one kind without a case above.
        var one = Dialog.Open<DialogType01>(DialogTemplates.Type01);
        var m = dict.GetSystemMessage("network_error");
        one.Init(m[0], m[1], () => Log.Info("gallery: ok"));
        var two = Dialog.Open<DialogType02>(DialogTemplates.Type02);
        m = dict.GetSystemMessage("clear_save");
        two.Init(m[0], m[1], () => Log.Info("gallery: yes"), () => Log.Info("gallery: no"));
        var three = Dialog.Open<DialogType03>(DialogTemplates.Type03);
        m = dict.GetSystemMessage("to_name");
        three.Init(m[0], m[1], "TEAM 3", () => Log.Info("gallery: " + three.GetTeamName()), () => Log.Info("gallery: no"));
        Spread(one, two, three);
    }

    // Stacks the three panels down the screen, scaled to fit; the later blockers are made clear so
    // each panel shows as itself (they still take the touches).
    private static void Spread(params Dialog[] dialogs)
    {
        const float gap = 16, top = 568 - DialogGallery.BarHeight - gap, bottom = -568 + gap;
        float total = dialogs.Sum(d => d.panel!.sizeDelta.Y);
        // The room is 502 + 552 = 1054 units, less two gaps of 16 for three panels: 1022. Panels
        // totalling 2044 get the scale 0.5; smaller ones are never enlarged.
        float scale = MathF.Min(1, (top - bottom - gap * (dialogs.Length - 1)) / total);
        float y = top;
        for (int i = 0; i < dialogs.Length; i++)
        {
            var p = dialogs[i].panel!;
            float h = p.sizeDelta.Y * scale;
            p.localScale = new Vector3(scale, scale, 1);
            // y is the panel's top edge and the position its middle: at scale 0.5 a first panel
            // 600 high sits at 502 - 150 = 352, and the next starts at 186.
            p.anchoredPosition = new Vector2(0, y - h / 2);
            y -= h + gap;
            if (i > 0) dialogs[i].gameObject.GetComponent<Image>()!.color = Color.clear;
        }
    }
}
