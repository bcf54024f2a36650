using Pictavo.Platform;

namespace Pictavo.UI;

/// <summary>
/// The first-run dialog: a short terms-of-use text in the current language, buttons for the
/// terms and the privacy-policy pages, and the start button. Its texts are its own.
/// </summary>
public class DialogFirstTime : Dialog
{
    // Settings-store keys of the two pages' addresses, and the addresses used when none is stored.
    public const string TERMS_URL_KEY = "TERMS_URL";
    public const string PRIVACY_URL_KEY = "PRIVACY_URL";
    public const string DEFAULT_TERMS_URL = "https://pictavo.example/terms";
    public const string DEFAULT_PRIVACY_URL = "https://pictavo.example/privacy";

    public Button? buttonStart;
    public Button? buttonTerms;
    public Button? buttonPolicy;

    /// <summary>One button per language, each named in its own language (language number = index + 1).</summary>
    public Button[] languageButtons = [];

    internal RectTransform? languageRow;
    internal Text? title;
    internal Text? body;
    internal RectTransform? linkRow;

    public static string TermsUrl => CO.ConfiguredUrl(TERMS_URL_KEY, DEFAULT_TERMS_URL);
    public static string PolicyUrl => CO.ConfiguredUrl(PRIVACY_URL_KEY, DEFAULT_PRIVACY_URL);

    /// <summary>Opens the terms-of-use page in the browser.</summary>
    public static void OpenTermsPage() => OutsidePages.Open(TermsUrl).Forget();

    /// <summary>Opens the privacy-policy page in the browser.</summary>
    public static void OpenPolicyPage() => OutsidePages.Open(PolicyUrl).Forget();

    /// <summary>
    /// One callback per button. A page button given no callback opens its page, so the dialog
    /// never shows a button that does nothing. The dialog stays open after a page button.
    /// </summary>
    public void Init(Action onClickStart, Action? onClickTerms = null, Action? onClickPolicy = null)
    {
        // Agreeing keeps the language the terms were read in.
        AddListener(buttonStart, SettingController.StoreLanguage);
        AddListener(buttonStart, onClickStart);
        AddListener(buttonTerms, onClickTerms ?? OpenTermsPage);
        AddListener(buttonPolicy, onClickPolicy ?? OpenPolicyPage);
    }

    protected override void Awake()
    {
        var dict = Central.Dictionary;
        for (int i = 0; i < languageButtons.Length; i++)
        {
            var label = DialogLook.LabelOf(languageButtons[i]);
            label.text = dict != null ? dict.GetMenuMessage(SettingDialogController.LanguageKeys[i], i + 1) : SettingDialogController.LanguageKeys[i];
            label.font = SettingController.FontOf(i + 1);
            DialogLook.FitLabel(label);
            int lang = i + 1;
            languageButtons[i].onClick.AddListener(() => OnChooseLanguage(lang));
        }
        base.Awake();
        MarkLanguage();
    }

    /// <summary>Shows the dialog in language <paramref name="lang"/>; it is stored when the user agrees.</summary>
    public void OnChooseLanguage(int lang)
    {
        SettingController.ChooseLanguage(lang);
        Localise([.. labels]);
        MarkLanguage();
        Relayout();
    }

    private void MarkLanguage()
    {
        int current = SettingController.CurrentLangNum();
        for (int i = 0; i < languageButtons.Length; i++)
            if (languageButtons[i].targetGraphic is Image image)
                image.color = i + 1 == current ? Color.white : new Color(1, 1, 1, 0.45f);
    }

    // The height the text of a menu key takes in the widest-set of the four languages.
    private static float TallestIn(Text text, string key)
    {
        var dict = Central.Dictionary;
        if (dict == null) return MathF.Ceiling(text.preferredHeight);
        string shown = text.text;
        var font = text.font;
        float tallest = 0;
        for (int lang = 1; lang <= SettingDialogController.LanguageKeys.Length; lang++)
        {
            text.text = dict.GetMenuMessage(key, lang);
            text.font = SettingController.FontOf(lang);
            tallest = MathF.Max(tallest, MathF.Ceiling(text.preferredHeight));
        }
        text.text = shown;
        text.font = font;
        return tallest;
    }

    internal override void Relayout()
    {
        if (panel == null || title == null || body == null || linkRow == null || buttonStart == null) return;
        var items = new List<ColumnItem>();
        if (languageRow != null) items.Add(ColumnItem.Fixed(languageRow, 22));
        // As tall as the longest language needs: choosing another language moves no button.
        float titleHeight = MathF.Max(52, TallestIn(title, "terms_title"));
        float bodyChrome = -(body.rectTransform!.offsetMax.Y - body.rectTransform.offsetMin.Y);
        float bodyHeight = MathF.Max(120, TallestIn(body, "terms_body") + bodyChrome);
        DialogLook.Column(panel, [.. items,
            ColumnItem.Fit(title, 20, titleHeight),
            ColumnItem.FitBox(body, 26, bodyHeight),
            ColumnItem.Fixed(linkRow, 30),
            ColumnItem.Fixed(buttonStart.rectTransform!, 0)]);
    }
}
