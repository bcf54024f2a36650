using Pictavo.Config;
using Pictavo.Platform;
using Pictavo.UI;

/// <summary>
/// Everything of the application that outlives a scene change and lasts for the process: the
/// dictionary's tables and shared bundles, the language and voice settings, the composer's
/// hand-over document, background picture and character bundles, the service address, the local
/// version record and the chosen camera effect. The classes that use these keep their own static
/// members, which read and write here; <see cref="Reset"/> puts the whole process back to its start.
/// </summary>
public sealed class ProcessState
{
    private static readonly string[][] EmptyTable = [];

    /// <summary>The state of this process.</summary>
    public static ProcessState Current { get; private set; } = new();

    /// <summary>
    /// Back to the state of a freshly started process: nothing read, the bundles of the old state
    /// released, the default service address in use. Files and the settings store are left as
    /// they are.
    /// </summary>
    public static void Reset()
    {
        var old = Current;
        Current = new ProcessState();
        foreach (var b in old.LoadedCharacterBundles.Values) b.Unload(true);
        // As the start-up releases them: pictures already taken from them stay usable.
        old.CharaIconBundle?.Unload(false);
        old.StickerBundle?.Unload(false);
        old.DecorationBundle?.Unload(false);
    }

    // ---- dictionary: tables are replaced whole, never edited in place ----
    public IReadOnlyList<string[]> SystemTable = EmptyTable;
    public IReadOnlyList<string[]> MenuTable = EmptyTable;
    public IReadOnlyList<string[]> CharacterTable = EmptyTable;
    public IReadOnlyList<string[]> StickerTable = EmptyTable;
    public IReadOnlyList<string[]> DecorationTable = EmptyTable;
    public AssetBundle? CharaIconBundle;
    public AssetBundle? StickerBundle;
    public AssetBundle? DecorationBundle;

    /// <summary>Lookups that found nothing, by table and key: each is reported once.</summary>
    public readonly Dictionary<object, HashSet<string>> WarnedLookups = new(ReferenceEqualityComparer.Instance);

    /// <summary>Texts shortened without a layout to measure with have been reported.</summary>
    public bool WarnedNoLayout;

    // ---- settings: 0 until read from the settings store ----
    public int Language;
    public int UseVoice;

    /// <summary>Where the desktop's locale is read from (the process's environment variables).</summary>
    public Func<string, string?> Environment = System.Environment.GetEnvironmentVariable;

    // ---- composer ----
    public string HandOver = FrameWholeData.DefaultDocument;
    public int HandOverSlot = -1;
    public bool AutoSlotHeld;
    public Texture2D? BackgroundPicture;
    public readonly Dictionary<string, AssetBundle> LoadedCharacterBundles = new(StringComparer.Ordinal);

    // ---- service ----
    public string ProductionScheme = ApiList.DefaultPrdSchema;
    public string ProductionHost = ApiList.DefaultPrdDomain;
    public string ProductionPrefix = "";
    public string Scheme = ApiList.DefaultPrdSchema;
    public string Host = ApiList.DefaultPrdDomain;

    /// <summary>The embedded service while it starts; null once its address is in use, or for a service given by address.</summary>
    public Task<Pictavo.ContentService.ContentServiceHost?>? EmbeddedServiceStarting;

    /// <summary>The local version record, read from its file at its first use.</summary>
    public Pictavo.Modules.VersionModule? Versions;

    /// <summary>The waiting indicator's template, looked up at the first request that shows one.</summary>
    public Template? WaitingIndicator;

    // ---- editing interface: one pointer owner for all strips, one for all picture icons ----
    public ListElementHorizontal? ActiveListElement;
    public PictureDropController? ActivePictureIcon;

    // ---- camera ----
    public int CameraEffect;

    // ---- developer scenes ----
    public Pictavo.DevScenes.DialogGallery.Kind GalleryShowing = Pictavo.DevScenes.DialogGallery.Kind.Messages;
}
