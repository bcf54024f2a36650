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

    internal Text? title;
    internal Text? body;
    internal RectTransform? linkRow;

    public static string TermsUrl => CO.ConfiguredUrl(TERMS_URL_KEY, DEFAULT_TERMS_URL);
    public static string PolicyUrl => CO.ConfiguredUrl(PRIVACY_URL_KEY, DEFAULT_PRIVACY_URL);

    /// <summary>Opens the terms-of-use page in the browser.</summary>
    public static void OpenTermsPage() => Application.OpenURL(TermsUrl);

    /// <summary>Opens the privacy-policy page in the browser.</summary>
    public static void OpenPolicyPage() => Application.OpenURL(PolicyUrl);

    /// <summary>
    /// One callback per button. A page button given no callback opens its page, so the dialog
    /// never shows a button that does nothing. The dialog stays open after a page button.
    /// </summary>
    public void Init(Action onClickStart, Action? onClickTerms = null, Action? onClickPolicy = null)
    {
        AddListener(buttonStart, onClickStart);
        AddListener(buttonTerms, onClickTerms ?? OpenTermsPage);
        AddListener(buttonPolicy, onClickPolicy ?? OpenPolicyPage);
    }

    internal override void Relayout()
    {
        if (panel == null || title == null || body == null || linkRow == null || buttonStart == null) return;
        DialogLook.Column(panel,
            ColumnItem.Fit(title, 20, 52),
            ColumnItem.FitBox(body, 26, 120),
            ColumnItem.Fixed(linkRow, 30),
            ColumnItem.Fixed(buttonStart.rectTransform!, 0));
    }
}
