/// <summary>
/// The interface language the desktop's locale asks for, used until the user's own choice is
/// stored: the first set of LC_ALL, LC_MESSAGES and LANG, in that order (as the C library reads them).
/// </summary>
public static class LocaleLanguage
{
    public static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>The language number of the running process's locale.</summary>
    public static int FromEnvironment() => FromEnvironment(ProcessState.Current.Settings.Environment);

    public static int FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in Variables)
        {
            var value = variable(name);
            if (!string.IsNullOrEmpty(value)) return FromLocale(value);
        }
        return SettingController.LangEnglish;
    }

    /// <summary>
    /// The language number of a locale name such as "ja_JP.UTF-8" or "zh_TW@variant": Japanese,
    /// English, traditional Chinese for Taiwan, Hong Kong and Macau, simplified Chinese for
    /// mainland China and Singapore; English for every other locale.
    /// </summary>
    public static int FromLocale(string locale)
    {
        // language[_territory][.codeset][@modifier]
        string name = locale;
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0) name = name[..cut];
        var parts = name.Split(['_', '-'], 2);
        string language = parts[0].ToLowerInvariant();
        string territory = parts.Length > 1 ? parts[1].ToUpperInvariant() : "";
        return language switch
        {
            "ja" => SettingController.LangJapanese,
            "en" => SettingController.LangEnglish,
            "zh" => territory switch
            {
                "TW" or "HK" or "MO" => SettingController.LangTraditionalChinese,
                "CN" or "SG" => SettingController.LangSimplifiedChinese,
                _ => SettingController.LangEnglish,
            },
            _ => SettingController.LangEnglish,
        };
    }
}
