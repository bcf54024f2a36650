namespace Pictavo.Config;

/// <summary>Settings of the content service client.</summary>
public static class Config
{
    /// <summary>The access key of the shipped configuration; PICTAVO_API_KEY in the environment replaces it.</summary>
    public const string DEFAULT_API_KEY = "Qw7rTn2pLx9vBd4e";

    public const string API_KEY_ENVIRONMENT = "PICTAVO_API_KEY";

    public const string ASSET_BUNDLE_PATH = "{0}/{1}?version={2}";
    public const string SERVICE_END_VERSION = "stop";

    private static string _apiKey = DEFAULT_API_KEY;

    static Config()
    {
        Pictavo.Platform.Log.AddSecret(DEFAULT_API_KEY);
    }

    /// <summary>The key sent as "x-api-key" with every POST. Never logged: it is masked in every line.</summary>
    public static string API_KEY
    {
        get => _apiKey;
        set
        {
            if (string.IsNullOrEmpty(value)) throw new ArgumentException("the access key is empty", nameof(value));
            foreach (var c in value)
                if (c <= ' ' || c >= 0x7f) throw new ArgumentException("the access key may hold only visible ASCII characters", nameof(value));
            Pictavo.Platform.Log.AddSecret(value);
            _apiKey = value;
        }
    }
}
