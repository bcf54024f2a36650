using Pictavo.Platform;
using Pictavo.UI;

/// <summary>
/// The outside pages the settings open in the system browser. Each address is a setting: a
/// settings-store entry under its key replaces the default. When no browser can be opened the
/// user is told so, with the address to copy.
/// </summary>
public static class OutsidePages
{
    // The information page in each language, indexed by language number − 1.
    public static readonly string[] InfoKeys = ["INFO_URL_JA", "INFO_URL_EN", "INFO_URL_ZH_TW", "INFO_URL_ZH_CN"];
    public static readonly string[] DefaultInfoUrls =
    [
        "https://pictavo.example/ja/news",
        "https://pictavo.example/en/news",
        "https://pictavo.example/zh-tw/news",
        "https://pictavo.example/zh-cn/news",
    ];

    /// <summary>The information page in language <paramref name="lang"/>; Japanese for any number but 2, 3 and 4.</summary>
    public static string InfoUrl(int lang)
    {
        int i = lang is >= 1 and <= 4 ? lang - 1 : 0;
        return CO.ConfiguredUrl(InfoKeys[i], DefaultInfoUrls[i]);
    }

    /// <summary>Where a new version of the application is found: its store page.</summary>
    public static string UpdateUrl => CO.PICTAVO_URL_ANDROID;

    /// <summary>The companion game's store page.</summary>
    public static string CompanionUrl => CO.VELMORA_URL_ANDROID;

    /// <summary>Opens <paramref name="url"/> in the browser; when none opens, a dialog shows the address. True when a browser opened.</summary>
    public static async Task<bool> Open(string url)
    {
        bool opened = await Application.OpenURLAsync(url);
        if (opened) return true;
        Log.Warning($"no browser for {url}");
        if (SceneObject.FindWithTag(SceneNames.CanvasFrontTag) != null) DialogOpenPage.Show(url);
        return false;
    }
}
