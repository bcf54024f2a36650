using Pictavo.Platform;

/// <summary>Values shared across the application.</summary>
public static class CO
{
    public const string FILE_NAME_IS_AGREE = "agree_{0}.txt";
    public const int CAPUTURED_IMAGE_EXP_TIME = 30;
    public const float DEFAULT_ASPECT = 1.7777778f;
    public const float CAMERA_SIZE_ON_DEFAULT_ASPECT = 8.0f;
    public const float CAMERA_SIZE_AT_EDITMODE = 11.5f;
    // 639, not 640: the saved picture is one column narrower than the screen.
    public const int CAPUTURE_WIDTH = 639;
    public const int CAPUTURE_HEIGHT = 1136;
    public const int HISTORY_MAX = 50;
    public const int FRAME_MAX = 10;
    public const int FRAME_SAVE_MAX = 10;
    /// <summary>Most characters of a team name: as many as its column's label shows whole.</summary>
    public const int TEAM_NAME_MAX = 16;
    public const int FAVORITE_MAX = 40;
    public const string PREFS_NAME_SAVEDATA = "frameSaveData";
    public const string PREFS_NAME_SAVENAME = "frameSaveName";
    public const string DEFAULT_SAVENAME = "TEAM";
    public const string FAVORITE_SAVENAME = "favorite.json";
    public const string VOICE_SAVENAME = "voiceSave";
    public const string LANGUAGE_SAVENAME = "langSave";
    public const string FILE_NAME_CHARACTER_DICTIONARY = "asset_character.csv";
    public const string FILE_NAME_STICKER_DICTIONARY = "asset_sticker.csv";
    public const string FILE_NAME_DECORATION_DICTIONARY = "asset_decoration.csv";
    public const string AB_NAME_CHARACTER_ICON = "charaicon";
    public const string AB_NAME_STICKER = "sticker";
    public const string AB_NAME_DECORATION = "decoration";

    // Store pages are configuration: a settings-store entry under the constant's own name
    // (for example "PICTAVO_URL_ANDROID") replaces the default address.
    public const string DEFAULT_VELMORA_URL_IOS = "https://velmora.example/store/ios";
    public const string DEFAULT_VELMORA_URL_ANDROID = "https://velmora.example/store/android";
    public const string DEFAULT_PICTAVO_URL_IOS = "https://pictavo.example/store/ios";
    public const string DEFAULT_PICTAVO_URL_ANDROID = "https://pictavo.example/store/android";

    public static string VELMORA_URL_IOS => ConfiguredUrl(nameof(VELMORA_URL_IOS), DEFAULT_VELMORA_URL_IOS);
    public static string VELMORA_URL_ANDROID => ConfiguredUrl(nameof(VELMORA_URL_ANDROID), DEFAULT_VELMORA_URL_ANDROID);
    public static string PICTAVO_URL_IOS => ConfiguredUrl(nameof(PICTAVO_URL_IOS), DEFAULT_PICTAVO_URL_IOS);
    public static string PICTAVO_URL_ANDROID => ConfiguredUrl(nameof(PICTAVO_URL_ANDROID), DEFAULT_PICTAVO_URL_ANDROID);

    /// <summary>
    /// An outside address kept in the settings store under <paramref name="key"/>, or the default
    /// when none is stored or the stored one is not an absolute http(s) address.
    /// </summary>
    public static string ConfiguredUrl(string key, string defaultValue)
    {
        var stored = Prefs.GetString(key, "");
        if (stored.Length == 0) return defaultValue;
        if (Uri.TryCreate(stored, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            return stored;
        Log.Warning($"ignored setting {key}: not a web address");
        return defaultValue;
    }
}
