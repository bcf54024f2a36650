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
    public const float FadeTime = 0.15f;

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
        dict = SceneObject.FindWithTag(SceneNames.EventSystem)?.GetComponent<DictionaryController>();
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
            ApiList.UseServer(connect.data!.schema, connect.data.domain);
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
            if (record.Exists())
            {
                Log.Info("ローカルにバージョンファイルがありまぁす");
                if (record.CheckCharaDict(req.chara) != 0 || !CatalogueChecks.IsIntact(DictionaryController.CatalogueFileName(0)!))
                {
                    Log.Info("辞書バージョンが違います");
                    await dictionary.LoadDictionaryFromNetwowk(0);
                }
                if (record.CheckSticker(req.sticker) != 0 || !CatalogueChecks.IsIntact(DictionaryController.CatalogueFileName(1)!))
                {
                    Log.Info("stickerバージョンが違います");
                    await dictionary.LoadDictionaryFromNetwowk(1);
                }
                if (record.CheckDecoration(req.decoration) != 0 || !CatalogueChecks.IsIntact(DictionaryController.CatalogueFileName(2)!))
                {
                    Log.Info("decorationバージョンが違います");
                    await dictionary.LoadDictionaryFromNetwowk(2);
                }
            }
            else
            {
                Log.Info("ローカルにバージョンファイルがありません");
                await dictionary.LoadDictionaryFromNetwowk(0);
                await dictionary.LoadDictionaryFromNetwowk(1);
                await dictionary.LoadDictionaryFromNetwowk(2);
            }

            ReleaseSharedBundles();
            DictionaryController.charaIcon = await AssetBundleManager.loadAssetBundle(CO.AB_NAME_CHARACTER_ICON, req.chara, SceneNames.CanvasFront, false);
            DictionaryController.sticker = await AssetBundleManager.loadAssetBundle(CO.AB_NAME_STICKER, req.sticker, SceneNames.CanvasFront, false);
            DictionaryController.decoration = await AssetBundleManager.loadAssetBundle(CO.AB_NAME_DECORATION, req.decoration, SceneNames.CanvasFront, false);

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

    private static void ReleaseSharedBundles()
    {
        var state = ProcessState.Current;
        Release(ref state.CharaIconBundle);
        Release(ref state.StickerBundle);
        Release(ref state.DecorationBundle);

        // Pictures taken from a released bundle stay usable: their owners dispose of them.
        static void Release(ref AssetBundle? slot)
        {
            if (slot != null && !slot.isUnloaded) slot.Unload(false);
            slot = null;
        }
    }

    private void ShowFailure(Exception e)
    {
        switch (e)
        {
            case ServiceEndException:
                Log.Exception(e);
                Log.Info("サービスが終了しました");
                FrontDialogs.Message(dict, "stop_app", FrontDialogs.ReloadSplash);
                break;
            case AppVersionExceptin:
                Log.Exception(e);
                Log.Info("バージョン更新してください");
                FrontDialogs.Update(dict);
                break;
            case KeyRefusedException:
                Log.Exception(e);
                FrontDialogs.Message(dict, "key_refused", FrontDialogs.ReloadSplash);
                break;
            case DamagedDownloadException:
                Log.Exception(e);
                FrontDialogs.Message(dict, "download_damaged", FrontDialogs.ReloadSplash);
                break;
            case NetworkException:
                Log.Exception(e);
                Log.Info("ネットワークエラー");
                if (SavedContentComplete()) OfferSavedContent();
                else FrontDialogs.Message(dict, "network_error", FrontDialogs.ReloadSplash);
                break;
            default:
                ShowOtherError(e);
                break;
        }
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
            for (int i = 0; i < 3; i++)
                if (!CatalogueChecks.IsIntact(DictionaryController.CatalogueFileName(i)!)) return false;
            var cache = BundleCache.Default;
            return cache.IsVersionCached(CO.AB_NAME_CHARACTER_ICON, Hash128.Parse(v.chara))
                && cache.IsVersionCached(CO.AB_NAME_STICKER, Hash128.Parse(v.sticker))
                && cache.IsVersionCached(CO.AB_NAME_DECORATION, Hash128.Parse(v.decoration));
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
            ReleaseSharedBundles();
            DictionaryController.charaIcon = await AssetBundleManager.loadAssetBundle(CO.AB_NAME_CHARACTER_ICON, v.chara, SceneNames.CanvasFront, false);
            DictionaryController.sticker = await AssetBundleManager.loadAssetBundle(CO.AB_NAME_STICKER, v.sticker, SceneNames.CanvasFront, false);
            DictionaryController.decoration = await AssetBundleManager.loadAssetBundle(CO.AB_NAME_DECORATION, v.decoration, SceneNames.CanvasFront, false);
            if (dict) await dict!.ReloadDictionaryAsync();
            Log.Info("saved content in use");
            GotoCameraMode();
        }
        catch (Exception e)
        {
            ShowOtherError(e);
        }
    }

    // Anything else (a response that is not the expected JSON, an unsafe name, a file that cannot
    // be written) ends the step with the general error; its button runs the start-up again.
    private void ShowOtherError(Exception e)
    {
        Log.Exception(e);
        FrontDialogs.Message(dict, FrontDialogs.WriteFailureKey(e) ?? "other_error", FrontDialogs.ReloadSplash);
    }

    private static string Printable(string s)
        => string.Concat((s.Length > 80 ? s[..80] + "…" : s).Select(c => char.IsControl(c) ? '?' : c));
}
