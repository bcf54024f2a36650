using Pictavo.Config;
using Pictavo.Platform;
using Pictavo.UI;

/// <summary>
/// Everything of the application that outlives a scene change and lasts for the process, one
/// record per area, kept with the engine's state (<see cref="EngineState"/>) so that engines beside
/// each other keep their own. The classes that use these keep their own static members (under the
/// names the areas know them by), which read and write here; <see cref="Reset"/> puts the whole
/// process back to its start.
/// </summary>
public sealed class ProcessState
{
    /// <summary>The state of this process (of the current engine).</summary>
    public static ProcessState Current => EngineState.Current.Item<ProcessState>();

    public DictionaryState Dictionary { get; } = new();
    public SettingsState Settings { get; } = new();
    public ComposerState Composer { get; } = new();
    public ServiceState Service { get; } = new();
    public EditingState Editing { get; } = new();
    public CaptureState Camera { get; } = new();
    public DevSceneState DevScenes { get; } = new();

    /// <summary>
    /// Back to the state of a freshly started process: nothing read, the bundles of the old state
    /// released, the default service address and transport in use. Files and the settings store
    /// are left as they are.
    /// </summary>
    public static void Reset()
    {
        var old = EngineState.Current.ReplaceItem(new ProcessState());
        if (old == null) return;
        foreach (var b in old.Composer.LoadedCharacterBundles.Values) b.Unload(true);
        // As the start-up releases them: pictures already taken from them stay usable.
        old.Dictionary.CharaIconBundle?.Unload(false);
        old.Dictionary.StickerBundle?.Unload(false);
        old.Dictionary.DecorationBundle?.Unload(false);
        old.Service.EndTransport();
    }
}

/// <summary>The dictionary's tables and shared bundles; tables are replaced whole, never edited in place.</summary>
public sealed class DictionaryState
{
    private static readonly string[][] EmptyTable = [];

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

    /// <summary>The sections of the licence page, read from the packed page at their first use.</summary>
    public IReadOnlyList<LicensePage.Section>? LicenceSections;
}

/// <summary>The language and voice settings (0 until read from the settings store) and where the desktop's locale comes from.</summary>
public sealed class SettingsState
{
    /// <summary>The user has been told that the settings store's writes fail (until one works again).</summary>
    public bool StoreFailureSaid;

    public int Language;
    public int UseVoice;

    /// <summary>Where the desktop's locale is read from (the process's environment variables).</summary>
    public Func<string, string?> Environment = System.Environment.GetEnvironmentVariable;
}

/// <summary>The composer's hand-over between the camera and edit scenes, its background picture and character bundles, and the picture the desktop asked to open.</summary>
public sealed class ComposerState
{
    /// <summary>The frame document handed from one frame scene to the next.</summary>
    public string HandOverFrame = FrameWholeData.DefaultDocument;
    /// <summary>The team slot the hand-over frame came from, or -1.</summary>
    public int HandOverSlot = -1;
    public bool AutoSlotHeld;
    /// <summary>The frame was edited since a team slot was last saved or loaded.</summary>
    public bool FrameChangedSinceKept;
    /// <summary>The shot that opens the edit scene is in the gallery as the scene will show it.</summary>
    public bool ShotSaved;
    public Texture2D? BackgroundPicture;
    public readonly Dictionary<string, AssetBundle> LoadedCharacterBundles = new(StringComparer.Ordinal);

    /// <summary>The picture the desktop asked to open, until a frame scene takes it.</summary>
    public readonly Pictavo.Desktop.OpenedPicture OpenedPicture = new();
}

/// <summary>The service's address, the transport to it, the local version record and the waiting indicator.</summary>
public sealed class ServiceState
{
    public string ProductionScheme = ApiList.DefaultPrdSchema;
    public string ProductionHost = ApiList.DefaultPrdDomain;
    public string ProductionPrefix = "";
    public string Scheme = ApiList.DefaultPrdSchema;
    public string Host = ApiList.DefaultPrdDomain;

    /// <summary>The embedded service while it starts; null once its address is in use, or for a service given by address.</summary>
    public Task<Pictavo.ContentService.ContentServiceHost?>? EmbeddedServiceStarting;

    /// <summary>Origins besides the production server's that a connect answer may name ("scheme://host:port").</summary>
    public IReadOnlyList<string> TrustedOrigins = [];

    /// <summary>The local version record, read from its file at its first use.</summary>
    public Pictavo.Modules.VersionModule? Versions;

    /// <summary>The waiting indicator's template, looked up at the first request that shows one.</summary>
    public Template? WaitingIndicator;

    /// <summary>The limits of every request.</summary>
    public TransportLimits Limits = new();

    /// <summary>The connection pool under <see cref="Limits"/>, made at the first request.</summary>
    public System.Net.Http.HttpClient? Client;

    /// <summary>Cancelled when the user ends every request under way.</summary>
    public CancellationTokenSource Cancel = new();

    /// <summary>Ends the requests under way and closes the connection pool.</summary>
    internal void EndTransport()
    {
        Cancel.Cancel();
        Client?.Dispose();
        Client = null;
    }
}

/// <summary>The editing interface's pointer owners: one for all strips, one for all picture icons.</summary>
public sealed class EditingState
{
    public ListElementHorizontal? ActiveListElement;
    public PictureDropController? ActivePictureIcon;
}

/// <summary>The camera's chosen effect, the saves announced so far and the sounds made for the capture.</summary>
public sealed class CaptureState
{
    public int Effect;

    /// <summary>Saves of the process, counted: a save is announced once, in whichever scene is up.</summary>
    public int Saves, Announced;
    public GallerySaveResult? LastSave;
    public double LastSaveAt;

    public byte[]? ShutterSound, TickSound;
    public byte[][]? Voices;
}

/// <summary>What the developer scenes show.</summary>
public sealed class DevSceneState
{
    public Pictavo.DevScenes.DialogGallery.Kind GalleryShowing = Pictavo.DevScenes.DialogGallery.Kind.Messages;
}
