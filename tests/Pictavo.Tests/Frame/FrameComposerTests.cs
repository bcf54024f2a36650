/*
 * Drives the frame editor as a user would: parts are picked, focused, shifted and deleted,
 * pictures and frames pass between the camera and edit scenes, and character bundles fail to
 * arrive. xUnit creates a new instance per test case, so the constructor and Dispose give each its
 * own FrameWorld, while the pack fixture is shared by the class. A test typically opens a scene
 * with Edit or EditWithPicture, acts through Pick, Run and PressDialog, then checks parts,
 * history, dialogs and log lines. The first argument of Pick is the part type: 1 character, 2
 * sticker, 3 decoration.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Service;
using Pictavo.Tests.Storage;

namespace Pictavo.Tests.Frame;

public sealed class FrameComposerTests : IClassFixture<FramePackFixture>, IDisposable
{
    private readonly FrameWorld _world;
    private readonly string _lumi, _kaito, _sticker, _decoration;

    public FrameComposerTests(FramePackFixture pack)
    {
        // Keeping fg_tobi out of the bundle cache makes a pick of it go to the service; the
        // download and failure tests below depend on that.
        _world = new FrameWorld(pack, uncached: "fg_tobi");
        _lumi = _world.Characters[0].asset;
        _kaito = _world.Characters[2].asset;
        _sticker = _world.Stickers[0];
        _decoration = _world.Decorations[0];
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Settles before handing the composer back, so the scene's own opening load is finished and
    /// cannot mix with what the test does next.
    /// </summary>
    private FrameMasterController Edit()
    {
        var composer = _world.LoadEdit();
        _world.Settle();
        return composer;
    }

    /// <summary>As after a shot: the camera scene hands a picture over and opens the edit scene.</summary>
    private FrameMasterController EditWithPicture(Texture2D picture)
    {
        var camera = _world.LoadCamera();
        _world.Settle();
        // The picture has to be stored before the switch is requested, because the edit scene
        // takes it over as it opens.
        _world.Run(() =>
        {
            camera.SaveBackgroundImageData(picture);
            camera.GotoEditMode();
        });
        // One frame carries out the requested scene change; settling then lets the new scene
        // finish loading.
        _world.Host.RunFrame();
        Assert.Equal(FrameScenes.EditMode, _world.Host.Engine.Scenes.ActiveScene.name);
        _world.Settle();
        // The edit scene has a composer of its own, so the current one is returned and not the
        // camera scene's.
        return _world.Composer;
    }

    /// <summary>
    /// The sticker goes in first so that the character has a part to lie above and to take the
    /// focus from. Parts runs back to front, which makes the last element the top one.
    /// </summary>
    [Fact]
    public void A_picked_character_is_placed_unscaled_at_the_origin_on_top_and_focused_with_its_first_pattern()
    {
        var composer = Edit();
        _world.Pick(2, _sticker);
        int pushes = _world.History.Count;
        _world.Pick(1, _lumi);

        var part = _world.Parts[^1];
        // The part's own patternName stays empty although its image already shows patternNames[0],
        // as checked further down.
        Assert.Equal((1, _lumi, ""), (part.type, part.assetName, part.patternName));
        Assert.True(part.isFocused);
        Assert.False(_world.Parts[0].isFocused);
        var t = part.transform;
        Assert.Equal((0f, 0f), (t.localPosition.X, t.localPosition.Y));
        // Z is drawn at random, so a range is all that can be checked. InRange includes its ends,
        // hence 99.9999 to keep 100 itself out.
        Assert.InRange(t.localPosition.Z, 0f, 99.9999f);
        Assert.Equal(Vector3.One, t.localScale);
        var dicing = part.GetComponent<DicedSpriteImage>()!;
        Assert.Equal(dicing.patternNames[0], dicing.currentPatternName);
        Assert.Equal(new Vector2(dicing.spriteSet!.width, dicing.spriteSet.height), part.gameObject.rectTransform!.sizeDelta);
        Assert.True(dicing.raycastTarget);
        Assert.Equal(FrameScenes.LayerFrame, part.gameObject.layer);

        // One edit: one history entry, and the automatic slot holds the new frame.
        Assert.Equal(pushes + 1, _world.History.Count);
        // SaveFrame returns the text it stores, and the key "probe" keeps this comparison from
        // overwriting slot 0, which is the thing being compared.
        Assert.Equal(composer.SaveFrame("probe"), _world.Store.GetString("frameSaveData0"));
        Assert.Contains("created:" + _lumi, _world.Lines());
    }

    /// <summary>
    /// Ten stickers are as many parts as a frame takes. Besides the range, at least two values must
    /// differ, which a constant Z would fail.
    /// </summary>
    [Fact]
    public void Z_of_new_parts_is_random_in_0_to_100()
    {
        Edit();
        for (int i = 0; i < 10; i++) _world.Pick(2, _sticker);
        var zs = _world.Parts.Select(p => p.transform.localPosition.Z).ToArray();
        Assert.All(zs, z => Assert.InRange(z, 0f, 99.9999f));
        Assert.True(zs.Distinct().Count() > 1);
    }

    /// <summary>
    /// Nine stickers and one character fill the frame, so the decoration would be the eleventh
    /// part. The refusal leaves canvas and history alone, yet the pick is appended to favoriteList,
    /// whose last element is the newest.
    /// </summary>
    [Fact]
    public void With_ten_parts_any_pick_is_refused_with_frame_limit_but_still_becomes_the_newest_favourite()
    {
        var composer = Edit();
        for (int i = 0; i < 9; i++) _world.Pick(2, _sticker);
        _world.Pick(1, _lumi);
        Assert.Equal(10, _world.Canvas.childCount);
        int entries = _world.History.Count;

        _world.Pick(3, _decoration);
        Assert.Equal(10, _world.Canvas.childCount);
        Assert.Equal(["DialogType01"], _world.Dialogs);
        Assert.Equal(_world.Message("frame_limit"), _world.DialogTexts.Single());
        Assert.Equal(entries, _world.History.Count);
        Assert.Equal((3, _decoration), (composer.favoriteList[^1].type, composer.favoriteList[^1].assetName));

        _world.PressDialog("button");
        Assert.Empty(_world.Dialogs);
    }

    /// <summary>
    /// The picks run character, sticker, sticker, character, and favoriteList ends as sticker,
    /// character: picking an asset again moves its entry to the end and adds no second one, even
    /// when the part itself is refused.
    /// </summary>
    [Fact]
    public void A_character_already_placed_is_refused_but_the_same_sticker_can_be_placed_twice()
    {
        var composer = Edit();
        _world.Pick(1, _lumi);
        _world.Pick(2, _sticker);
        _world.Pick(2, _sticker);
        Assert.Equal([_lumi, _sticker, _sticker], _world.PartNames);

        _world.Pick(1, _lumi);
        Assert.Equal([_lumi, _sticker, _sticker], _world.PartNames);
        Assert.Equal(_world.Message("same_character"), _world.DialogTexts.Single());
        Assert.Equal([_sticker, _lumi], composer.favoriteList.Select(f => f.assetName));
    }

    /// <summary>
    /// Width and height of the picture, then the expected size. Both sides are multiplied by 1136 /
    /// longer side: 300 x 600 grows by 1136 / 600 to 568 x 1136, and 2000 x 1000 shrinks to 1136 x
    /// 568. The last two rows already have a side of 1136 and stay as they are.
    /// </summary>
    public static TheoryData<int, int, float, float> Fits => new()
    {
        { 300, 600, 568, 1136 },
        { 2000, 1000, 1136, 568 },
        { 1136, 639, 1136, 639 },
        { 639, 1136, 639, 1136 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_decoration_is_fitted_so_that_its_longer_side_is_1136(int w, int h, float fw, float fh)
    {
        // Builds a bundle holding one texture of the wanted size and puts it in the static
        // decoration dictionary before the scene opens. The previous bundle is unloaded first, as
        // nothing would refer to it after the assignment. The asset is then picked by its file
        // name without the extension.
        var writer = new AssetBundleWriter("decoration");
        writer.AddTexture("deco_test.png", new Texture2D(w, h));
        DictionaryController.decoration?.Unload(true);
        DictionaryController.decoration = AssetBundle.LoadFromMemory(writer.ToArray());
        Edit();
        _world.Pick(3, "deco_test");
        Assert.Equal(new Vector2(fw, fh), _world.Parts.Single().gameObject.rectTransform!.sizeDelta);
    }

    /// <summary>
    /// Takes the same rows as the decoration test, but the picture arrives through the camera
    /// scene's hand-over, so this also covers that it survives the scene change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fits))]
    public void The_background_picture_is_fitted_the_same_way(int w, int h, float fw, float fh)
    {
        EditWithPicture(new Texture2D(w, h));
        var raw = _world.Background.GetComponent<RawImage>()!;
        Assert.NotNull(raw.texture);
        Assert.Equal(new Vector2(fw, fh), _world.Background.rectTransform!.sizeDelta);
    }

    [Fact]
    public void The_edit_button_starts_the_edit_scene_without_a_background_picture()
    {
        var camera = _world.LoadCamera();
        _world.Settle();
        var shot = new Texture2D(640, 480);
        _world.Run(() => camera.SaveBackgroundImageData(shot));
        // OnButtonToEdit drops the stored shot, whereas GotoEditMode, used by EditWithPicture,
        // carries it over to the edit scene.
        _world.Run(camera.OnButtonToEdit);
        _world.Host.RunFrame();
        Assert.Equal(FrameScenes.EditMode, _world.Host.Engine.Scenes.ActiveScene.name);
        _world.Settle();
        Assert.Null(_world.Background.GetComponent<RawImage>()!.texture);
        // Nothing can show the earlier shot any more: its GPU copy goes with it.
        Assert.True(shot.IsDisposed);
    }

    /// <summary>
    /// Unlike a pick refused for the part limit, which leaves the history as it was, a pick whose
    /// asset cannot be found still adds an entry.
    /// </summary>
    [Fact]
    public void A_sticker_that_a_bundle_lacks_is_discarded_and_the_pick_still_counts_as_an_edit()
    {
        Edit();
        int entries = _world.History.Count;
        _world.Pick(2, "no_such_sticker");
        Assert.Equal(0, _world.Canvas.childCount);
        Assert.Contains("create cancel:no_such_sticker", _world.Lines(LogLevel.Error));
        Assert.Equal(entries + 1, _world.History.Count);
    }

    [Fact]
    public void A_character_not_in_the_bundle_cache_is_downloaded_from_the_service_and_kept()
    {
        Edit();
        _world.Pick(1, "fg_tobi");
        Assert.Equal(["fg_tobi"], _world.PartNames);
        Assert.Contains("load from assetbundle", _world.Lines());
        Assert.True(FrameMasterController.loadedAssets.ContainsKey("fg_tobi"));
        // The bundle cache is keyed by name and version hash, so the version comes from the
        // character list. This checks the stored copy, while loadedAssets above checks the bundle
        // held in memory.
        var version = _world.Characters.Single(c => c.asset == "fg_tobi").version;
        Assert.True(_world.Cache.IsVersionCached("fg_tobi", Hash128.Parse(version)));
    }

    public enum Failure { Network, AssetVersion, AppVersion }

    /// <summary>
    /// The fault is set up after the edit scene has opened, so the pick is what runs into it.
    /// Whatever the cause, no part appears, an error is logged and one dialog explains; the cases
    /// part ways at the dialog's button, which closes it, returns to the splash or opens the store
    /// address.
    /// </summary>
    [Theory]
    [InlineData(Failure.Network, "network_error")]
    [InlineData(Failure.AssetVersion, "data_update")]
    [InlineData(Failure.AppVersion, "app_update")]
    public void A_character_whose_bundle_cannot_be_had_yields_no_part_after_a_dialog(Failure failure, string key)
    {
        Edit();
        switch (failure)
        {
            case Failure.Network:
                _world.UseNoService();
                break;
            case Failure.AssetVersion:
                // Replaces the stored versions and leaves the service alone, so the versions in
                // its answer no longer agree with what the app holds.
                Pictavo.Modules.VersionModule.Instance.Save(new Pictavo.Models.Response.CommonVersion { app = "1.0.0", terms = "1", chara = "old", sticker = "old", decoration = "old" });
                break;
            case Failure.AppVersion:
                Application.version = "0.9.0";
                break;
        }
        // The list is static and may hold addresses opened earlier, which would satisfy the
        // Contains check below without this test having opened one.
        lock (Application.OpenedUrls) Application.OpenedUrls.Clear();
        int entries = _world.History.Count;
        _world.Pick(1, "fg_tobi");

        Assert.Equal(0, _world.Canvas.childCount);
        Assert.Contains("アセットバンドル取得失敗", _world.Lines(LogLevel.Error));
        Assert.Equal(_world.Message(key), _world.DialogTexts.Single());
        Assert.False(FrameMasterController.loadedAssets.ContainsKey("fg_tobi"));
        // The pick is reported all the same: the unchanged frame once more.
        Assert.Equal(entries + 1, _world.History.Count);
        // entries was counted before the pick, so entries - 1 is the last document from before it
        // and entries the one it added.
        Assert.Equal(_world.History[entries - 1], _world.History[entries]);

        // The update message asks a question and is answered with buttonYes; the other two have a
        // single button. The frame after the press lets a requested scene change happen.
        _world.PressDialog(failure == Failure.AppVersion ? "buttonYes" : "button");
        _world.Host.RunFrame();
        switch (failure)
        {
            case Failure.Network:
                Assert.Empty(_world.Dialogs);
                Assert.Equal(FrameScenes.EditMode, _world.Host.Engine.Scenes.ActiveScene.name);
                break;
            case Failure.AssetVersion:
                Assert.Equal("SplashScreen", _world.Host.Engine.Scenes.ActiveScene.name);
                break;
            case Failure.AppVersion:
                Assert.Contains(CO.PICTAVO_URL_ANDROID, Application.OpenedUrls);
                Assert.Equal(FrameScenes.EditMode, _world.Host.Engine.Scenes.ActiveScene.name);
                break;
        }
    }

    /// <summary>What goes wrong, the message it shows, and whether its button starts again from the splash.</summary>
    public static TheoryData<string, string, bool> OtherBundleFailures => new()
    {
        { "the service refuses the key", "key_refused", false },
        { "the download is no bundle", "download_damaged", false },
        { "the answer is no JSON", "other_error", true },
        { "the service has ended", "stop_app", true },
        { "the cache is full", "disk_full", false },
        { "the cache is read-only", "data_unwritable", false },
    };

    /// <summary>
    /// The failure texts serve as switch keys as well as case names, so rewording a row means
    /// rewording the comparisons below. Rows starting with "the cache" keep the real service and
    /// break the cache folder; the rest talk to the scripted server.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherBundleFailures))]
    public void A_character_bundle_that_fails_otherwise_says_why_and_its_button_closes_or_starts_again(string failure, string key, bool startsAgain)
    {
        Edit();
        // Read after the scene has opened, so that the scripted answer repeats the versions the
        // app holds and no version mismatch hides the fault under test. Only the ended service
        // gets a different app value.
        var versions = Pictavo.Modules.VersionModule.Instance.Version!;
        string Versions(string app) =>
            $$"""{"app":"{{app}}","terms":"{{versions.terms}}","chara":"{{versions.chara}}","sticker":"{{versions.sticker}}","decoration":"{{versions.decoration}}"}""";
        // The real bundle's length is announced as filesize and that many zero bytes are served,
        // so the size agrees and only the content is wrong.
        var bundleSize = new FileInfo(_world.PackBundle("fg_tobi")).Length;
        // Answers by path, ignoring the query. The Host header is put into the download address so
        // that the second request comes back to this server. The default arm of the inner switch
        // serves both the damaged download and the ended service, which differ in the app version
        // sent.
        using var server = new ScriptedServer(r => r.Target.Split('?')[0] switch
        {
            "/api/resource/url" => failure switch
            {
                "the service refuses the key" => RawAnswer.Json("""{"error":"key"}""", 401),
                "the answer is no JSON" => RawAnswer.Json("not json"),
                _ => RawAnswer.Json($$$"""{"data":{"url":"http://{{{r.Header("Host")}}}/files/fg_tobi","filesize":"{{{bundleSize}}}"},"common":{"versions":{{{Versions(failure == "the service has ended" ? Pictavo.Config.Config.SERVICE_END_VERSION : versions.app)}}}}}"""),
            },
            "/files/fg_tobi" => RawAnswer.Bytes(new byte[bundleSize]),
            _ => RawAnswer.NotFound,
        });
        if (failure.StartsWith("the cache", StringComparison.Ordinal))
        {
            // The real service, and a cache that cannot take what it sends.
            using var folder = FaultyFolder.Over(_world.Cache.CachePath, failure == "the cache is full" ? "full" : "read-only");
            if (!folder.Usable) return; // this process may not mount: no fault to make
            folder.Break();
            // Ties the fault the folder really produces to the message this row expects.
            Assert.Equal(key, folder.ExpectedKey);
            _world.Pick(1, "fg_tobi");
        }
        else
        {
            // Redirected only now, so the opening of the edit scene did not go through the
            // scripted answers.
            Pictavo.Config.ApiList.ConfigureProduction("http", server.HostAndPort);
            _world.Pick(1, "fg_tobi");
        }

        Assert.Equal(0, _world.Canvas.childCount);
        Assert.Equal(_world.Message(key), _world.DialogTexts.Single());
        Assert.False(FrameMasterController.loadedAssets.ContainsKey("fg_tobi"));
        _world.PressDialog("button");
        _world.Host.RunFrame();
        if (startsAgain) Assert.Equal("SplashScreen", _world.Host.Engine.Scenes.ActiveScene.name);
        else
        {
            Assert.Empty(_world.Dialogs);
            Assert.Equal(FrameScenes.EditMode, _world.Host.Engine.Scenes.ActiveScene.name);
        }
    }

    [Fact]
    public void Deleting_a_focused_character_unloads_its_bundle_and_placing_it_again_loads_it_anew()
    {
        var composer = Edit();
        _world.Pick(1, _lumi);
        // Kept in a local because deleting the part removes the dictionary entry, and the bundle
        // must still be asked whether it was unloaded.
        var bundle = FrameMasterController.loadedAssets[_lumi];
        int entries = _world.History.Count;

        // Nothing has to be selected first: a freshly picked part has the focus, and the return
        // icon deletes the focused part.
        _world.Run(composer.OnReturnIcon);
        Assert.Equal(0, _world.Canvas.childCount);
        Assert.True(bundle.isUnloaded);
        Assert.False(FrameMasterController.loadedAssets.ContainsKey(_lumi));
        Assert.Equal(entries + 1, _world.History.Count);
        Assert.Empty(FrameWholeData.FromJson(_world.History[entries]).framedata);

        _world.ClearLog();
        // The two log lines show that the second placing went back to the stored bundle, since the
        // one in memory was gone.
        _world.Pick(1, _lumi);
        Assert.Contains("load from assetbundle", _world.Lines());
        Assert.Contains("get cache:" + _lumi, _world.Lines());
        Assert.Equal([_lumi], _world.PartNames);
    }

    /// <summary>
    /// Three outcomes of one button: with no focus it does nothing, with the background focused it
    /// removes the picture and puts the background back to rest, and the sticker survives both.
    /// UnfocusAll is needed because the pick left the sticker focused.
    /// </summary>
    [Fact]
    public void The_return_icon_deletes_nothing_without_focus_and_clears_a_focused_background_without_an_edit()
    {
        var picture = new Texture2D(800, 600);
        var composer = EditWithPicture(picture);
        _world.Pick(2, _sticker);
        _world.Run(composer.UnfocusAll);
        int entries = _world.History.Count;

        _world.Run(composer.OnReturnIcon);
        Assert.Equal(1, _world.Canvas.childCount);
        Assert.NotNull(_world.Background.GetComponent<RawImage>()!.texture);

        // Moved and turned directly on the transform, which records no edit, so that the reset has
        // something to undo.
        _world.Background.transform.localPosition = new Vector3(30, 40, 0);
        _world.Background.transform.localEulerAngles = new Vector3(0, 0, 90);
        _world.Run(composer.SelectFocusBackground);
        _world.Run(composer.OnReturnIcon);
        Assert.Null(_world.Background.GetComponent<RawImage>()!.texture);
        Assert.False(composer.IsExistsBackgroundImageData());
        Assert.True(picture.IsDisposed);
        Assert.Equal(Vector2.Zero, _world.Background.rectTransform!.anchoredPosition);
        Assert.Equal(0f, _world.Background.transform.localEulerAngles.Z);
        Assert.Equal(1, _world.Canvas.childCount);
        Assert.Equal(entries, _world.History.Count);
    }

    /// <summary>
    /// Takes the place of PickerController on the same object. The icon reaches the import through
    /// IPicturePicker, so this class receives the call and opens no picture dialog.
    /// </summary>
    private sealed class CountingPicker : Behaviour, IPicturePicker
    {
        public int Calls { get; private set; }

        public void OnButtonPicturePicEdit() => Calls++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_picture_icon_without_a_picture_asks_the_scene_s_picture_import_or_warns_that_there_is_none(bool withImport)
    {
        Edit();
        // In place of the scene's own import, one that only counts (or none at all).
        var holder = SceneObject.Find(SceneNames.Picker)!;
        _world.Run(() => EngineObject.Destroy(holder.GetComponent<PickerController>()!));
        // Lets the removal complete before the replacement is added, so that the two imports are
        // not on the object together.
        _world.Host.RunFrame();
        var picker = withImport ? holder.AddComponent<CountingPicker>() : null;
        _world.ClearLog();

        _world.Host.Click(SceneObject.Find(SceneNames.PictureIcon)!);

        Assert.Equal(withImport ? 1 : 0, picker?.Calls ?? 0);
        Assert.Equal(!withImport, _world.Lines(LogLevel.Warning).Contains("OnButtonPictureIcon: no picture import in this scene"));
        Assert.Null(_world.Background.GetComponent<RawImage>()!.texture);
    }

    /// <summary>
    /// Layer 0 is the front, while PartNames runs back to front. From the front the stickers are 3,
    /// 2, 1, 0; taking out layer 0 and inserting it at layer 2 gives 2, 1, 3, 0, which read from
    /// the back is 0, 3, 1, 2.
    /// </summary>
    [Fact]
    public void ShiftLayer_counts_layers_from_the_front_and_makes_one_edit()
    {
        var composer = Edit();
        _world.Pick(2, _world.Stickers[0]);
        _world.Pick(2, _world.Stickers[1]);
        _world.Pick(2, _world.Stickers[2]);
        _world.Pick(2, _world.Stickers[3]);
        int entries = _world.History.Count;

        _world.Run(() => composer.ShiftLayer(0, 2));
        Assert.Equal([_world.Stickers[0], _world.Stickers[3], _world.Stickers[1], _world.Stickers[2]], _world.PartNames);
        Assert.Equal(entries + 1, _world.History.Count);

        // A layer that does not exist changes nothing.
        _world.Run(() => composer.ShiftLayer(4, 0));
        Assert.Equal(entries + 1, _world.History.Count);
    }

    [Fact]
    public void Focus_goes_to_one_part_at_a_time_and_the_return_icon_shows_it()
    {
        var composer = Edit();
        _world.Pick(2, _world.Stickers[0]);
        _world.Pick(1, _kaito);
        var icon = SceneObject.Find("ReturnIcon")!.GetComponent<Image>()!;
        Assert.Equal(1f, icon.color.a);

        // Of two parts, layer 1 counted from the front is the rear one, the sticker.
        _world.Run(() => composer.SelectFocus(1));
        Assert.Equal(_world.Stickers[0], _world.Focused!.assetName);
        // Focused or not, parts take touches on their visible pixels only.
        Assert.True(_world.Parts[0].GetComponent<RawImage>()!.raycastTarget);
        Assert.True(_world.Parts[1].GetComponent<DicedSpriteImage>()!.raycastTarget);
        // Stickers draw through RawImage and characters through DicedSpriteImage, so the hit
        // threshold has to be set on both kinds.
        Assert.Equal(FramePartsController.HitAlpha, _world.Parts[0].GetComponent<RawImage>()!.alphaHitTestMinimumThreshold);
        Assert.Equal(FramePartsController.HitAlpha, _world.Parts[1].GetComponent<DicedSpriteImage>()!.alphaHitTestMinimumThreshold);

        _world.Run(composer.SelectFocusBackground);
        Assert.Null(_world.Focused);
        Assert.True(_world.Background.GetComponent<FramePartsController>()!.isFocused);

        _world.Run(composer.UnfocusAll);
        Assert.False(_world.Background.GetComponent<FramePartsController>()!.isFocused);
        Assert.Equal(0.5f, icon.color.a);
    }

    [Fact]
    public void The_camera_scene_shows_the_handed_over_frame_without_focus_or_history()
    {
        var edit = Edit();
        _world.Pick(1, _lumi);
        _world.Pick(2, _sticker);
        // Taken before the switch, to compare with the document that the camera scene's composer
        // writes from the parts it rebuilt.
        var before = edit.SaveFrame("probe");
        _world.Run(edit.GotoCameraMode);
        _world.Host.RunFrame();
        Assert.Equal(FrameScenes.CameraMode, _world.Host.Engine.Scenes.ActiveScene.name);
        _world.Settle();
        var camera = _world.Composer;
        Assert.False(camera.isEditMode);
        Assert.Null(_world.Central.GetComponent<FrameHistoryController>());
        Assert.Equal([_lumi, _sticker], _world.PartNames);
        Assert.Null(_world.Focused);
        Assert.Equal(before, camera.SaveFrame("probe"));
        Assert.NotNull(SceneObject.Find("Camera Screen"));
    }

    /// <summary>
    /// A missing charaIcon dictionary is what the scene takes as start-up not having run. An empty
    /// splash scene is registered so that the redirect has a target.
    /// </summary>
    [Fact]
    public void Without_start_up_a_frame_scene_sends_the_user_to_the_splash_scene()
    {
        DictionaryController.charaIcon!.Unload(true);
        DictionaryController.charaIcon = null;
        _world.Host.Engine.Scenes.Register("SplashScreen", _ => new SceneObject("Splash"));
        _world.Host.LoadScene(FrameScenes.CameraMode);
        _world.Host.RunFrame();
        Assert.Equal("SplashScreen", _world.Host.Engine.Scenes.ActiveScene.name);
    }
}
