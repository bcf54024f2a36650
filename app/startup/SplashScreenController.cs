using Pictavo.Config;
using Pictavo.Exceptions;
using Pictavo.Models.Request;
using Pictavo.Models.Response;
using Pictavo.Modules;
using Pictavo.Platform;
using Pictavo.UI;
using Pictavo.Utils;

/// <summary>
/// The start-up sequence of the splash scene: the terms step (connect, versions, agreement to
/// the current terms), then the data check (changed catalogues, the three shared bundles, the
/// version record) and on to "CameraMode".
/// </summary>
public class SplashScreenController : Behaviour
{
    public const string CameraSceneName = SceneNames.CameraMode;
    private const string OS = AssetBundleManager.PlatformName;

    /// <summary>
    /// Seconds between the end of the data check and the change to "CameraMode"; the splash scene
    /// sets it to <see cref="FadeTime"/>.
    /// </summary>
    public float waitTime = 2f;

    /// <summary>How long the splash takes to fade out once the start-up is done.</summary>
    public const float FadeTime = 0.12f;

    /// <summary>What covers the splash during <see cref="waitTime"/>, from clear to whole; nothing when null.</summary>
    public CanvasGroup? veil;

    // Frame time at which the fade began; negative while the splash stays.
    private double _fadeStart = -1;

    /// <summary>Frame time waited after the version record is saved, before the tables are read again.</summary>
    internal float settleTime = 1f;

    public DictionaryController? dict;
    public CommonVersion? versionReq;

    protected override void Awake()
    {
        dict = Central.Dictionary;
    }

    /// <summary>
    /// Whether the terms step starts with the scene's first frame. The splash scene sets it; a
    /// controller placed elsewhere only answers the dialogs' calls.
    /// </summary>
    public bool startOnFirstFrame;

    protected override void Start()
    {
        if (startOnFirstFrame) Terms();
    }

    protected override void Update()
    {
        if (_fadeStart < 0 || !veil) return;
        float t = waitTime > 0 ? (float)((Time.timeAsDouble - _fadeStart) / waitTime) : 1f;
        veil!.alpha = Math.Clamp(t, 0f, 1f);
    }

    /// <summary>Runs the terms step as a task without result.</summary>
    public void Terms() => TermsStep().Forget();

    /// <summary>Runs the data check as a task without result (the first-run and permission dialogs call it).</summary>
    public void StartScene() => DataCheck().Forget();

    public void GotoCameraMode()
    {
        var scenes = Engine.Current.Scenes;
        if (!scenes.IsRegistered(CameraSceneName))
        {
            Log.Error($"GotoCameraMode(): no scene {CameraSceneName}");
            return;
        }
        scenes.LoadScene(CameraSceneName);
    }

    public void DisplayPermissionDialog() => Dialog.Open<DialogPermission>(DialogTemplates.Permission);

    /// <summary>Developer reset: forgets the version file, the catalogues and the cached shared bundles.</summary>
    public void OnButtonDeleteVersion()
    {
        Log.Info("バージョン情報削除、辞書削除");
        try
        {
            VersionModule.Instance.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
        }
        if (dict)
            for (int i = 0; i < 3; i++) dict!.DeleteDictForTest(i);
        ReleaseSharedBundles();
        var cache = BundleCache.Default;
        if (cache.ClearAllCachedVersions(CO.AB_NAME_CHARACTER_ICON)) Log.Info("キャラアイコンAB 削除");
        if (cache.ClearAllCachedVersions(CO.AB_NAME_STICKER)) Log.Info("ステッカーAB 削除");
        if (cache.ClearAllCachedVersions(CO.AB_NAME_DECORATION)) Log.Info("デコレーションAB 削除");
    }

    private async Task TermsStep()
    {
        try
        {
            await Pictavo.ContentConnection.WhenReady();
            var connect = await new ConnectRequest(OS, Application.version).Send(SceneNames.CanvasFront);
            ApiList.UseConnectAnswer(connect.data!.schema, connect.data.domain);
            var version = await new VersionGetRequest(OS).Send(SceneNames.CanvasFront, false);
            versionReq = version.common!.versions!;

            var marker = AgreementPath(versionReq.terms);
            if (File.Exists(marker))
            {
                StartScene();
                return;
            }
            var dialog = Dialog.Open<DialogFirstTime>(DialogTemplates.FirstTime);
            dialog.Init(
                () =>
                {
                    try
                    {
                        AtomicFile.WriteAllText(marker, "agree");
                    }
                    catch (Exception e)
                    {
                        ShowOtherError(e);
                        return;
                    }
                    dialog.gameObject.SetActive(false);
                    StartScene();
                },
                DialogFirstTime.OpenTermsPage,
                DialogFirstTime.OpenPolicyPage);
        }
        catch (Exception e)
        {
            ShowFailure(e);
        }
    }

    private async Task DataCheck()
    {
        try
        {
            var req = versionReq ?? throw new InvalidOperationException("the data check ran before the service's versions were known");
            if (!dict) throw new InvalidOperationException("no dictionary on the EventSystem object");
            var dictionary = dict!;
            var record = VersionModule.Instance;
            bool recorded = record.Exists();
            Log.Info(recorded ? "ローカルにバージョンファイルがありまぁす" : "ローカルにバージョンファイルがありません");
            for (int i = 0; i < VersionModule.CatalogueCount; i++)
            {
                if (recorded && record.Check(i, VersionModule.VersionOf(req, i)) == 0 && CatalogueChecks.IsIntact(DictionaryController.CatalogueFileName(i)!)) continue;
                if (recorded) Log.Info(OutOfDateLines[i]);
                await dictionary.LoadDictionaryFromNetwowk(i, VersionModule.VersionOf(req, i));
            }

            await LoadSharedBundles(req);

            record.Save(req);
            Log.Info("バージョンセーブ");
            await Wait.Seconds(settleTime, destroyCancellationToken);
            await dictionary.ReloadDictionaryAsync();
            if (!this) return;
            _fadeStart = Time.timeAsDouble;
            Invoke(GotoCameraMode, waitTime);
        }
        catch (CatalogueDownloadException)
        {
            // Its own dialog is on screen already.
        }
        catch (Exception e)
        {
            ShowFailure(e);
        }
    }

    /// <summary>The agreement marker of a terms version; a version outside the safe name set is refused.</summary>
    internal static string AgreementPath(string terms)
    {
        if (BundleName.Problem(terms) is { } problem)
            throw new InvalidDataException($"terms version \"{Printable(terms)}\" cannot name a file: {problem}");
        return Application.persistentDataPath + "/" + string.Format(CO.FILE_NAME_IS_AGREE, terms);
    }

    /// <summary>The log line of a catalogue whose stored copy is out of date, by catalogue number.</summary>
    private static readonly string[] OutOfDateLines = ["辞書バージョンが違います", "stickerバージョンが違います", "decorationバージョンが違います"];

    /// <summary>The shared bundle of each catalogue, by catalogue number.</summary>
    private static readonly string[] SharedBundleNames = [CO.AB_NAME_CHARACTER_ICON, CO.AB_NAME_STICKER, CO.AB_NAME_DECORATION];

    private static ref AssetBundle? SharedBundle(int catalogue)
    {
        var state = ProcessState.Current.Dictionary;
        switch (catalogue)
        {
            case 0: return ref state.CharaIconBundle;
            case 1: return ref state.StickerBundle;
            default: return ref state.DecorationBundle;
        }
    }

    /// <summary>Releases the shared bundles held, then loads those of <paramref name="versions"/>, each held as soon as it is loaded.</summary>
    private static async Task LoadSharedBundles(CommonVersion versions)
    {
        ReleaseSharedBundles();
        for (int i = 0; i < SharedBundleNames.Length; i++)
        {
            var bundle = await AssetBundleManager.loadAssetBundle(SharedBundleNames[i], VersionModule.VersionOf(versions, i), SceneNames.CanvasFront, false);
            SharedBundle(i) = bundle;
        }
    }

    private static void ReleaseSharedBundles()
    {
        // Pictures taken from a released bundle stay usable: their owners dispose of them.
        for (int i = 0; i < SharedBundleNames.Length; i++)
        {
            ref var slot = ref SharedBundle(i);
            if (slot != null && !slot.isUnloaded) slot.Unload(false);
            slot = null;
        }
    }

    private void ShowFailure(Exception e)
    {
        if (FailureDialogs.Of(e).Key == "network_error" && SavedContentComplete())
        {
            FailureDialogs.LogFailure(e);
            OfferSavedContent();
        }
        else FailureDialogs.Show(dict, e, FailureDialogs.Restart);
    }

    /// <summary>
    /// Whether a start without the service can show everything: the version record, the agreement
    /// to its terms, the three catalogues as downloaded and the three shared bundles of its versions.
    /// </summary>
    internal static bool SavedContentComplete()
    {
        var record = VersionModule.Instance;
        if (!record.Exists() || record.Version is not { } v) return false;
        try
        {
            if (!File.Exists(AgreementPath(v.terms))) return false;
            for (int i = 0; i < VersionModule.CatalogueCount; i++)
                if (!CatalogueChecks.IsIntact(DictionaryController.CatalogueFileName(i)!)) return false;
            var cache = BundleCache.Default;
            for (int i = 0; i < SharedBundleNames.Length; i++)
                if (!cache.IsVersionCached(SharedBundleNames[i], Hash128.Parse(VersionModule.VersionOf(v, i)))) return false;
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException)
        {
            Log.Warning($"the saved content cannot be used: {e.Message}");
            return false;
        }
    }

    // The network error with a way out: try again, or go on with what is stored.
    private void OfferSavedContent()
    {
        var dialog = Dialog.Open<DialogType02>(DialogTemplates.Type02);
        var texts = dict != null ? dict.GetSystemMessage("network_error") : ["", ""];
        dialog.Init(texts[0], texts[1],
            () => Engine.Current.Scenes.LoadScene(SceneNames.SplashScreen),
            () =>
            {
                dialog.Destroy(0);
                UseSavedContent().Forget();
            });
        if (dict != null)
        {
            if (dialog.buttonYes) DialogLook.LabelOf(dialog.buttonYes!).text = dict.GetMenuMessage("retry", 0);
            if (dialog.buttonNo) DialogLook.LabelOf(dialog.buttonNo!).text = dict.GetMenuMessage("use_saved", 0);
        }
    }

    /// <summary>Opens the camera with the stored catalogues and bundles; the resume check asks the service again later.</summary>
    private async Task UseSavedContent()
    {
        try
        {
            var v = VersionModule.Instance.Version ?? throw new InvalidOperationException("no version record is held");
            await LoadSharedBundles(v);
            if (dict) await dict!.ReloadDictionaryAsync();
            Log.Info("saved content in use");
            GotoCameraMode();
        }
        catch (Exception e)
        {
            ShowOtherError(e);
        }
    }

    // A file that cannot be written, or anything else (the general error); its button runs the
    // start-up again.
    private void ShowOtherError(Exception e) => FailureDialogs.Show(dict, e, FailureDialogs.Restart);

    private static string Printable(string s)
        => string.Concat((s.Length > 80 ? s[..80] + "…" : s).Select(c => char.IsControl(c) ? '?' : c));
}
