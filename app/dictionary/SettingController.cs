using Pictavo.Platform;

/// <summary>
/// The interface language and the shutter-voice setting, kept for the whole process and written
/// through to the settings store; also the font of the current language.
/// </summary>
public class SettingController : Behaviour
{
    public const int LangJapanese = 1, LangEnglish = 2, LangTraditionalChinese = 3, LangSimplifiedChinese = 4;

    // Indexed by language number − 1.
    private static readonly string[] FontNames = ["mplus-1c-bold", "mplus-1c-bold", "MYingHeiHK-W7", "MYingHeiPRC-W7"];
    private static readonly string[] LanguageCodes = ["ja", "en", "zh-tw", "zh-cn"];

    public readonly string[] fonts = [.. FontNames];
    public readonly string[] languages = [.. LanguageCodes];

    // 0 until read from the store in this process.
    private static int lang { get => ProcessState.Current.Settings.Language; set => ProcessState.Current.Settings.Language = value; }
    private static int useVoice { get => ProcessState.Current.Settings.UseVoice; set => ProcessState.Current.Settings.UseVoice = value; }

    protected override void Awake()
    {
        EnsureLang();
        useVoice = Prefs.GetInt(CO.VOICE_SAVENAME, 0);
    }

    /// <summary>The current language number (1 Japanese, 2 English, 3 traditional, 4 simplified Chinese).</summary>
    public int GetLangNum() => EnsureLang();

    /// <summary>
    /// Sets the language and stores it at once; when it cannot be stored the language stays as it
    /// was and the failure is returned. Numbers outside 1 to 4 are refused.
    /// </summary>
    public Exception? SetLangNum(int langNum)
    {
        if (langNum is < 1 or > 4)
        {
            Log.Warning($"SetLangNum(): no language {langNum}");
            return null;
        }
        var failure = Prefs.Commit([CO.LANGUAGE_SAVENAME], () => Prefs.SetInt(CO.LANGUAGE_SAVENAME, langNum));
        if (failure == null) lang = langNum;
        return failure;
    }

    public static int GetUseVoice() => useVoice;

    /// <summary>Sets the voice setting and stores it at once; when it cannot be stored it stays as it was and the failure is returned.</summary>
    public Exception? SetUseVoice(int num)
    {
        var failure = Prefs.Commit([CO.VOICE_SAVENAME], () => Prefs.SetInt(CO.VOICE_SAVENAME, num));
        if (failure == null) useVoice = num;
        return failure;
    }

    /// <summary>The font resource of the current language.</summary>
    public Font GetAppositeFont() => Font.Load(fonts[GetLangNum() - 1]);

    /// <summary>The code of the current language ("ja", "en", "zh-tw", "zh-cn").</summary>
    public string GetLanguageName() => languages[GetLangNum() - 1];

    /// <summary>Opens the settings dialog over everything.</summary>
    public void OnButtonSetting()
    {
        try
        {
            Pictavo.UI.Dialog.Open<SettingDialogController>(SettingDialogController.TemplateName);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("OnButtonSetting(): " + e.Message);
        }
    }

    /// <summary>Whether the user's choice of language is in the settings store; until it is, the desktop's locale decides.</summary>
    public static bool IsLanguageStored => Prefs.HasKey(CO.LANGUAGE_SAVENAME);

    /// <summary>
    /// Uses <paramref name="langNum"/> in this process without storing it: the first-run dialog's
    /// choice, stored once the user agrees to the terms (<see cref="StoreLanguage"/>).
    /// </summary>
    public static void ChooseLanguage(int langNum)
    {
        if (langNum is < 1 or > 4) return;
        lang = langNum;
    }

    /// <summary>Stores the language in use when no choice is stored yet; a stored choice stays.</summary>
    public static void StoreLanguage()
    {
        if (IsLanguageStored) return;
        Prefs.SetInt(CO.LANGUAGE_SAVENAME, EnsureLang());
        Prefs.Save();
    }

    internal static int CurrentLangNum() => EnsureLang();

    /// <summary>The font of language <paramref name="langNum"/> (1 to 4).</summary>
    public static Font FontOf(int langNum) => Font.Load(FontNames[Math.Clamp(langNum, 1, 4) - 1]);

    /// <summary>The language font for elements that have no settings component at hand.</summary>
    internal static Font CurrentFont() => Font.Load(FontNames[EnsureLang() - 1]);

    private static int EnsureLang()
    {
        if (lang != 0) return lang;
        if (!IsLanguageStored) return lang = LocaleLanguage.FromEnvironment();
        int stored = Prefs.GetInt(CO.LANGUAGE_SAVENAME, 1);
        if (stored is < 1 or > 4)
        {
            Log.Warning($"stored language {stored} is unknown; using Japanese");
            stored = 1;
        }
        return lang = stored;
    }
}
