/*
 * Checks the catalogue menu from the outside: which lists, icons, colours and positions the panel
 * shows, and which parts and favourites a tap leaves behind. Each test case gets its own
 * MenuWorld, whose small catalogue gives the names and counts expected here. Tab, Search and
 * TapIcon act through the host's pointer and keys, and results are read back from the panel's
 * children, the canvas and the log. Tabs are numbered from 1 on the buttons but from 0 among the
 * children of TabContent, so tab 3 is shown as child 2.
 */
using System.Numerics;
using Pictavo.Platform;
using Pictavo.Tests.Dictionary;
using Pictavo.Tests.Widgets;

namespace Pictavo.Tests.EditorUi;

/// <summary>The catalogue menu in the edit scene, driven by taps, typing and keys.</summary>
public sealed class MenuPanelTests : IDisposable
{
    private const string Chars = MenuPanelController.CharacterContentPath;
    private const string StickerList = MenuPanelController.StickerContentPath;
    private const string DecoList = MenuPanelController.DecorationContentPath;
    private const string Favs = MenuPanelController.FavoriteContentPath;

    private static readonly Color Able = new(1, 1, 1, 1);
    /// <summary>
    /// The selected tab's button has the colour Able and the other five have Enable. The alpha of
    /// 0.3 lets the panel behind show through, which matters where contrast is measured.
    /// </summary>
    private static readonly Color Enable = new(0.6f, 0.6f, 0.6f, 0.3f);

    private readonly MenuWorld _w = new();

    public void Dispose() => _w.Dispose();

    private void Tab(int n) => _w.Click(_w.Child("TabPanel/Button" + n).gameObject);

    /// <summary>
    /// Select all and Backspace empty the field first, since a word from an earlier search may
    /// still be in it. Return then starts the search, also for an empty word, which brings the
    /// whole list back.
    /// </summary>
    private void Search(string word)
    {
        var field = _w.Child("TabPanel/InputField").gameObject;
        _w.Click(field);
        _w.Host.Key(KeyCode.LeftControl, KeyCode.A);
        _w.Host.Key(KeyCode.Backspace);
        if (word.Length > 0) _w.Host.Type(word);
        _w.Host.Key(KeyCode.Return);
        _w.Host.RunFrame();
    }

    /// <summary>Taps the icon of a list that shows this picture (its tab must be shown), scrolling the row to it first.</summary>
    private void TapIcon(string list, string picture)
    {
        var icons = _w.Icons(list);
        // Takes the first icon that shows this picture; "-" finds the first one without a picture.
        int index = Array.FindIndex(icons, i => MenuWorld.PictureOf(i) == picture);
        Assert.True(index >= 0, $"no icon {picture}");
        var scroll = _w.Child(list).parent!.parent!.gameObject.GetComponent<ScrollRect>()!;
        // Spreads the icons over the scroll range of 0 to 1: with five icons, the one at index 3
        // needs 3 / 4 = 0.75. A lone icon gets 0, as the division would be 0 / 0.
        _w.Host.Run(() => scroll.horizontalNormalizedPosition = icons.Length > 1 ? (float)index / (icons.Length - 1) : 0);
        // The frame lets the new scroll position take effect before the icon's place on the screen
        // is used for the tap.
        _w.Host.RunFrame();
        _w.Click(icons[index]);
    }

    /// <summary>
    /// Follows the list itself, oldest pick first, which is the reverse of what the favourites tab
    /// shows.
    /// </summary>
    private string[] FavoriteNames => _w.Favorites.Select(f => $"{f.type}:{f.assetName}").ToArray();

    [Fact]
    public void First_shown_open_on_tab_one_with_every_list_but_the_favourites_built()
    {
        Assert.True(_w.Menu.IsOpen);
        Assert.Equal(1, _w.Menu.MenuMode);
        Assert.Equal(Vector2.Zero, _w.Panel.rectTransform!.anchoredPosition);
        Assert.Same(_w.Menu.barDown, _w.TogglePicture);
        // The layer strip's parent is parked 1000 units down while the menu is open and comes back
        // to zero when it closes.
        Assert.Equal(new Vector2(0, -1000), _w.Anchored("LayerController"));
        Assert.True(_w.Child("TabPanel").gameObject.activeSelf);
        Assert.Equal([0], _w.ShownTabs());
        Assert.Equal(Able, _w.TabColor(1));
        for (int t = 2; t <= 6; t++) Assert.Equal(Enable, _w.TabColor(t));

        // New ones first, then skins, then the rest, each group sorted; fg_mina has no icon picture.
        Assert.Equal(["icon_hikari", "icon_kaito", "icon_sora", "icon_lumi", "-"], _w.Pictures(Chars));
        Assert.Equal(["new", "new", "skin", "", ""], _w.Icons(Chars).Select(MenuWorld.MarkerOf).ToArray());
        Assert.Equal(["st_heart", "st_cloud", "st_star"], _w.Pictures(StickerList));
        Assert.Equal(["deco_flowers", "deco_frame"], _w.Pictures(DecoList));
        Assert.Equal(["skin", ""], _w.Icons(DecoList).Select(MenuWorld.MarkerOf).ToArray());
        Assert.Empty(_w.Icons(Favs));
        Assert.Contains("Ontab:1", _w.Lines());
        // On the interface's layer, so its camera draws them.
        Assert.All(_w.Icons(Chars).SelectMany(i => i.GetComponentsInChildren<Transform>(true)), t => Assert.Equal(_w.Panel.layer, t.gameObject.layer));

        // The layer strip's host sits in the strip the closed menu leaves in view.
        Assert.NotNull(_w.Child("LayerController").Find("LayerUI"));
    }

    [Fact]
    public void Closing_leaves_the_top_134_units_in_view_and_opening_returns_to_the_last_tab()
    {
        // The closed offset is 134 - height, so the top edge, offset plus height, ends at 134
        // whatever the height: a panel 500 high would move to -366.
        float height = _w.Panel.rectTransform!.rect.height;
        Tab(3);
        _w.Click(_w.Child("Toggle Button").gameObject);

        Assert.False(_w.Menu.IsOpen);
        Assert.Equal(new Vector2(0, 134 - height), _w.Panel.rectTransform.anchoredPosition);
        Assert.Equal(134f, _w.PanelTopOnScreen(), 2);
        Assert.Same(_w.Menu.barUp, _w.TogglePicture);
        Assert.Equal(Vector2.Zero, _w.Anchored("LayerController"));
        // No tab is shown while the menu is closed, yet it has to remember tab 3, as the reopening
        // below checks.
        Assert.Empty(_w.ShownTabs());
        Assert.False(_w.Child("TabPanel").gameObject.activeSelf);

        _w.Click(_w.Child("Toggle Button").gameObject);
        Assert.True(_w.Menu.IsOpen);
        Assert.Equal(Vector2.Zero, _w.Panel.rectTransform.anchoredPosition);
        Assert.Equal(new Vector2(0, -1000), _w.Anchored("LayerController"));
        Assert.Equal([2], _w.ShownTabs());
        Assert.Equal(3, _w.Menu.MenuMode);
        Assert.Same(_w.Menu.barDown, _w.TogglePicture);
    }

    [Fact]
    public void Hiding_moves_the_panel_out_of_sight_and_changes_nothing_else()
    {
        // At -100 - height the top edge lies 100 units below the bottom of the screen, whereas a
        // closed menu keeps 134 in view.
        float height = _w.Panel.rectTransform!.rect.height;
        _w.Host.Run(_w.Menu.HideMenu);
        Assert.Equal(new Vector2(0, -100 - height), _w.Panel.rectTransform.anchoredPosition);
        Assert.True(_w.PanelTopOnScreen() < 0);
        Assert.True(_w.Menu.IsOpen);
        Assert.Same(_w.Menu.barDown, _w.TogglePicture);
        Assert.Equal([0], _w.ShownTabs());

        // The next toggle acts on the state, not the position: the menu was open, so it closes.
        _w.Host.Run(_w.Menu.ToggleButtonOn);
        Assert.False(_w.Menu.IsOpen);
        Assert.Equal(134f, _w.PanelTopOnScreen(), 2);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(5, 4)]
    [InlineData(6, 5)]
    [InlineData(1, 0)]
    public void A_tab_button_selects_its_tab_and_colours_the_buttons(int tab, int child)
    {
        // Tab 1 is already selected at the start, so its row goes to tab 4 first. The log is
        // cleared after that, which leaves one Ontab line, from the tap under test.
        if (tab == 1) Tab(4);
        _w.ClearLog();
        Tab(tab);
        Assert.Equal(tab, _w.Menu.MenuMode);
        Assert.Equal([child], _w.ShownTabs());
        for (int t = 1; t <= 6; t++) Assert.Equal(t == tab ? Able : Enable, _w.TabColor(t));
        Assert.Equal(["Ontab:" + tab], _w.Lines().Where(l => l.StartsWith("Ontab:")).ToArray());
    }

    [Fact]
    public void A_search_filters_the_characters_by_the_current_language_ignoring_case_and_shows_tab_one()
    {
        // Starting from tab 3 means that the return to tab 1 must come from the search.
        Tab(3);
        Search("KA");
        // "Hikari" and "Kaito" hold "ka" in their English names.
        Assert.Equal(["icon_hikari", "icon_kaito"], _w.Pictures(Chars));
        Assert.Equal(1, _w.Menu.MenuMode);
        Assert.Equal([0], _w.ShownTabs());
        Assert.False(_w.Child("TabContent/CharacterList/Screen/Empty").gameObject.activeSelf);

        // A Japanese name is not the current language's: nothing matches, and the hint shows.
        Search("ルミ");
        Assert.Empty(_w.Icons(Chars));
        Assert.True(_w.Child("TabContent/CharacterList/Screen/Empty").gameObject.activeSelf);

        Search("");
        Assert.Equal(["icon_hikari", "icon_kaito", "icon_sora", "icon_lumi", "-"], _w.Pictures(Chars));
        Assert.False(_w.Child("TabContent/CharacterList/Screen/Empty").gameObject.activeSelf);
        // The other lists are built once and stay.
        Assert.Equal(["st_heart", "st_cloud", "st_star"], _w.Pictures(StickerList));
    }

    [Fact]
    public void Leaving_the_field_does_not_search_and_the_search_button_does()
    {
        var field = _w.Child("TabPanel/InputField").gameObject;
        _w.Click(field);
        // Without Return the word stays in the field and filters nothing. The tap on the icon
        // takes the focus away, and the search button later uses the same word.
        _w.Host.Type("sora");
        // Straight from typing to an icon: the tap picks it, the list stays whole.
        TapIcon(Chars, "icon_lumi");
        Assert.Equal(["1:fg_lumi"], FavoriteNames);
        Assert.Equal(1, _w.Canvas.childCount);
        Assert.Equal(5, _w.Icons(Chars).Length);

        _w.Click(_w.Child("TabPanel/SearchButton").gameObject);
        Assert.Equal(["icon_sora"], _w.Pictures(Chars));
    }

    [Theory]
    [InlineData("lumi")]
    [InlineData("ルミ")]
    [InlineData("港口 W")]
    public void The_search_field_shows_its_word_whole_while_typing_and_after_the_search(string word)
    {
        var shown = _w.Child(MenuPanelController.SearchTextPath).gameObject.GetComponent<Text>()!;
        // Checks the text, that all of it fits, and that at least one run has glyphs, since the
        // string alone could be right while nothing is drawn.
        void AssertShown(string when)
        {
            Assert.Equal(word, shown.text);
            Assert.True(shown.CountFittingCharacters() >= word.Length, $"{when}: only {shown.CountFittingCharacters()} of \"{word}\" shown");
            Assert.Contains(shown.layout.lines.SelectMany(l => l.runs), r => r.glyphs.Length > 0);
        }
        _w.Click(_w.Child("TabPanel/InputField").gameObject);
        _w.Host.Type(word);
        _w.Host.RunFrame();
        AssertShown("typing");
        _w.Click(_w.Child("TabPanel/SearchButton").gameObject);
        AssertShown("after the search");
    }

    [Theory]
    [InlineData(1, true, "search_placeholder")]
    [InlineData(2, true, "search_placeholder_other")]
    [InlineData(3, true, "search_placeholder_other")]
    [InlineData(4, true, "search_placeholder_other")]
    [InlineData(5, false, null)]
    [InlineData(6, false, null)]
    public void The_search_field_shows_on_the_catalogue_tabs_and_says_what_it_searches(int tab, bool shown, string? hintKey)
    {
        Tab(tab);
        var field = _w.Child("TabPanel/InputField").gameObject;
        Assert.Equal(shown, field.activeInHierarchy);
        Assert.Equal(shown, _w.Child("TabPanel/SearchButton").gameObject.activeInHierarchy);
        if (hintKey == null) return;
        var hint = _w.Child("TabPanel/InputField/Placeholder").gameObject.GetComponent<Text>()!;
        _w.Host.RunFrames(2);
        Assert.Equal(_w.Composer.GetComponent<DictionaryController>()!.GetMenuMessage(hintKey, 0), hint.text);
        Assert.True(hint.CountFittingCharacters() >= hint.text.Length, $"hint cut off: {hint.text}");
    }

    [Theory]
    [MemberData(nameof(Languages.All), MemberType = typeof(Languages))]
    public void The_panel_is_opaque_and_every_tab_label_reads_clearly_and_whole(int language)
    {
        // The language is chosen before the scene is loaded again, so that the labels are built in
        // it. The panel is read only once the composer has finished loading its frame.
        _w.Host.Run(() => SettingController.ChooseLanguage(language));
        _w.Host.LoadScene(FrameScenes.EditMode);
        _w.Host.RunFrame();
        Assert.True(_w.Host.RunUntil(() => !_w.Composer.IsLoadingFrame, 600));
        _w.Host.RunFrames(3);
        var ground = _w.Panel.GetComponent<Image>()!.color;
        // An unselected button has an alpha of 0.3, so its visible colour depends on the ground
        // behind it. The ground has to be opaque for the blend below to give the final colour.
        Assert.Equal(1f, ground.a);
        for (int tab = 1; tab <= 6; tab++)
        {
            var label = _w.Child("TabPanel/Button" + tab).gameObject.GetComponentInChildren<Text>()!;
            var tile = Contrast.Over(_w.TabColor(tab), ground);
            double ratio = Contrast.Ratio(label.color, tile);
            Assert.True(ratio >= Contrast.Text, $"tab {tab} \"{label.text}\": contrast {ratio:F1}");
            Assert.True(label.fontSize >= 14, $"tab {tab} \"{label.text}\" at {label.fontSize}");
            Assert.True(label.CountFittingCharacters() >= label.text.Length, $"tab {tab} cut off: {label.text}");
        }
    }

    [Fact]
    public void Tapping_icons_creates_the_parts_by_their_asset_names()
    {
        TapIcon(Chars, "icon_lumi");
        Tab(2);
        TapIcon(StickerList, "st_heart");
        Tab(3);
        TapIcon(DecoList, "deco_frame");

        // The children are in the order of creation. A character's icon and its part have
        // different names, icon_lumi and fg_lumi, while stickers and decorations use one name for
        // both.
        var parts = Enumerable.Range(0, _w.Canvas.childCount).Select(i => _w.Canvas.GetChild(i).gameObject.GetComponent<FramePartsController>()!).ToArray();
        Assert.Equal([(1, "fg_lumi"), (2, "st_heart"), (3, "deco_frame")], parts.Select(p => (p.type, p.assetName)).ToArray());
        Assert.True(parts[^1].isFocused);
        Assert.Equal(["1:fg_lumi", "2:st_heart", "3:deco_frame"], FavoriteNames);
    }

    [Fact]
    public void An_icon_without_a_picture_still_picks_its_part()
    {
        // fg_mina comes last and is the only character without an icon picture, so "-" can mean no
        // other here.
        Assert.Equal("-", MenuWorld.PictureOf(_w.Icons(Chars).Last()));
        TapIcon(Chars, "-");
        // Its bundle cannot be had here; the pick is recorded all the same.
        Assert.Equal(["1:fg_mina"], FavoriteNames);
    }

    [Fact]
    public void The_favourites_tab_lists_the_newest_first_and_follows_new_picks_when_reselected()
    {
        Tab(2);
        TapIcon(StickerList, "st_star");   // A
        Tab(3);
        TapIcon(DecoList, "deco_frame");   // B
        Tab(1);
        TapIcon(Chars, "icon_lumi");       // C
        _w.ClearLog();
        Tab(4);
        // The picks were made in the order A, B, C, so the tab lists C, B, A, and the picture
        // lines in the log come in that same order.
        Assert.Equal(["icon_lumi", "deco_frame", "st_star"], _w.Pictures(Favs));
        Assert.All(_w.Icons(Favs), i => Assert.Equal("", MenuWorld.MarkerOf(i)));
        Assert.Equal(["icon_lumi.png", "deco_frame.png", "st_star.png"], _w.Lines().Where(l => l.EndsWith(".png")).ToArray());
        Assert.False(_w.Child("TabContent/FavoriteList/Screen/Empty").gameObject.activeSelf);

        // A again, from the favourites tab itself: the tab is not rebuilt by the tap...
        _w.ClearLog();
        TapIcon(Favs, "st_star");
        Assert.Contains("st_star", _w.Lines());
        Assert.Equal(["icon_lumi", "deco_frame", "st_star"], _w.Pictures(Favs));
        // ...but shows the new order when selected again.
        Tab(4);
        // The second pick of A moves its entry to the front instead of adding another, so three
        // icons remain.
        Assert.Equal(["st_star", "icon_lumi", "deco_frame"], _w.Pictures(Favs));
    }

    [Fact]
    public void A_refused_pick_still_becomes_the_newest_favourite()
    {
        TapIcon(Chars, "icon_lumi");
        Tab(2);
        TapIcon(StickerList, "st_cloud");
        Tab(1);
        // The same character again: refused, one Lumi on the frame, yet first in the favourites.
        TapIcon(Chars, "icon_lumi");
        // The two children are the first Lumi and the cloud. The dialog is the last child of the
        // front canvas; Single also demands that it has just one button, which is tapped before
        // going on to the favourites.
        Assert.Equal(2, _w.Canvas.childCount);
        var front = SceneObject.FindWithTag(SceneNames.CanvasFrontTag)!.transform;
        var dialog = front.GetChild(front.childCount - 1).gameObject;
        Assert.Equal("DialogType01", dialog.name);
        _w.Click(dialog.GetComponentsInChildren<Button>().Single().gameObject);
        Tab(4);
        Assert.Equal(["icon_lumi", "st_cloud"], _w.Pictures(Favs));
    }

    [Fact]
    public void Without_favourites_the_tab_shows_its_hint()
    {
        // A new world has no favourites, so selecting the tab gives an empty list and turns the
        // hint on; with entries in the list the hint is off.
        Tab(4);
        Assert.Empty(_w.Icons(Favs));
        Assert.True(_w.Child("TabContent/FavoriteList/Screen/Empty").gameObject.activeSelf);
    }

    /// <summary>
    /// Only four icons are measured, because the fifth, fg_mina, has no texture to compare with.
    /// </summary>
    [Fact]
    public void Icons_show_their_pictures_whole_inside_the_tile()
    {
        // Pictures are wider than tall: fitted to the tile's width, centred.
        foreach (var icon in _w.Icons(Chars).Take(4))
        {
            var tile = icon.rectTransform!.rect;
            var pic = icon.transform.Find("RawImage")!.gameObject.rectTransform!;
            var tex = pic.gameObject.GetComponent<RawImage>()!.texture!;
            var size = pic.rect.size;
            Assert.True(size.X <= tile.width + 0.01f && size.Y <= tile.height + 0.01f, $"{size} in {tile}");
            // The test pictures are 8 pixels wide for each character of their name and 48 high.
            // icon_lumi is thus 72 x 48 and must keep the ratio 1.5, and icon_hikari, at 88 x 48,
            // about 1.833.
            Assert.Equal((float)tex.width / tex.height, size.X / size.Y, 3);
            Assert.True(Vector2.Distance(_w.Host.ScreenPointOf(icon), _w.Host.ScreenPointOf(pic.gameObject)) < 0.5f);
        }
    }
}
