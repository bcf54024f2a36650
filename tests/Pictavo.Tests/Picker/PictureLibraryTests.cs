/*
 * Drives ImagePicker and the library view it opens inside a headless engine, over picture folders
 * made for the test. The constructor builds a scene with an event system and a picker and points
 * the picker at temp folders; Put then adds files with chosen times, and Open shows the library
 * and waits for the listing. Listing, thumbnails and import finish in the background, so the tests
 * keep running frames until a condition holds or a deadline passes, and only then look at the
 * view, the cache folder or the completed paths.
 */
using Pictavo.Platform;
using Pictavo.Tests.Storage;
using SkiaSharp;

namespace Pictavo.Tests.Picker;

/// <summary>
/// The picture library over real folders in the headless engine: its sections and order, the
/// thumbnails made on worker threads and kept in the cache folder, a choice by a click, and the
/// "other file" button without a file dialog.
/// </summary>
public sealed class PictureLibraryTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The thumbnail folder is only named by the constructor, not created; the other three exist
    /// before a test begins.
    /// </summary>
    private readonly string _pictures, _album, _thumbs, _data;
    /// <summary>
    /// Set by the scene's build callback, so it is null until LoadScene has run.
    /// </summary>
    private ImagePicker _picker = null!;
    private readonly List<string> _completed = [];
    /// <summary>
    /// A fixed base for file times. Put adds minutes to it, so "newest first" does not depend on
    /// how fast the files are written.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public PictureLibraryTests()
    {
        _pictures = Directory.CreateDirectory(_dir.File("Pictures")).FullName;
        _album = Directory.CreateDirectory(Path.Combine(_pictures, "Pictavo")).FullName;
        _thumbs = _dir.File("thumbs");
        _data = Directory.CreateDirectory(_dir.File("data")).FullName;
        // Registering only stores the callback. LoadScene has to come before the settings below,
        // which need the picker it creates.
        _host.Engine.Scenes.Register("Library", _ =>
        {
            new SceneObject("EventSystem", rect: false).AddComponent<EventSystem>();
            _picker = new SceneObject("Picker", rect: false).AddComponent<ImagePicker>();
        });
        _host.LoadScene("Library");
        _picker.albums = [(_album, "Album")];
        _picker.picturesFolder = _pictures;
        _picker.thumbnailFolder = _thumbs;
        _picker.outputFolder = _data;
        // Without a bus address the chooser reports itself unavailable, so no test here can open a
        // dialog on the desktop it runs on.
        _picker.fileDialog = new PortalFileChooser(null);
        _picker.Completed += _completed.Add;
    }

    public void Dispose()
    {
        // The engine goes first, because its picker works in folders inside the temp folder.
        _host.Dispose();
        _dir.Dispose();
    }

    private string Put(string folder, string name, byte[] bytes, int minutes)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        // Set after the write, which would otherwise stamp the file with the current time.
        File.SetLastWriteTimeUtc(path, T0.AddMinutes(minutes));
        return path;
    }

    /// <summary>Runs frames while real time passes for the worker threads, until the condition holds.</summary>
    private bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        // The condition is tested before the first frame, so one that already holds costs nothing.
        // Running out of time returns false instead of throwing, and the caller must assert the
        // result.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) return false;
            _host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    private PictureLibraryView Open()
    {
        _host.Run(() => _picker.Show("Select Image", "Picked_0", 1024));
        var view = _picker.view!;
        // Pictures is complete only once the listing has ended, so the tests that count or index
        // cells rely on this wait.
        Assert.True(RunUntil(() => !view.IsListing), "the folders were not read");
        return view;
    }

    private void WaitForThumbnails(PictureLibraryView view)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        // A damaged picture counts as shown once it has been dealt with, although its texture
        // stays null; otherwise a folder with one would run into the deadline. With no pictures
        // the loop ends at once.
        while (view.ThumbnailsShown < view.Pictures.Count && DateTime.UtcNow < until)
        {
            _host.RunFrame();
            Thread.Sleep(2);
        }
        Assert.Equal(view.Pictures.Count, view.ThumbnailsShown);
    }

    /// <summary>
    /// The folder may not exist before the first thumbnail is kept, and that counts as zero.
    /// </summary>
    private int Kept => Directory.Exists(_thumbs) ? Directory.GetFiles(_thumbs, "*.png").Length : 0;

    /// <summary>
    /// Cells follow the order of Pictures, so index 0 is the first entry of the first section.
    /// </summary>
    private static RawImage Thumbnail(PictureLibraryView view, int i) => view.CellObject(i).transform.Find("Picture")!.gameObject.GetComponent<RawImage>()!;

    [Fact]
    public void The_album_comes_first_then_the_pictures_folder_then_its_sub_folders_each_newest_first()
    {
        var jpeg = TestPictures.Jpeg(64, 48);
        var oldRoot = Put(_pictures, "old.jpg", jpeg, 1);
        var newRoot = Put(_pictures, "new.PNG", TestPictures.Png(40, 40), 50);
        // The files that must be left out have the latest times, minutes 60 to 90, so one listed
        // by mistake would stand at the head of its section.
        Put(_pictures, "notes.txt", "not a picture"u8.ToArray(), 60);
        Put(_pictures, ".hidden.jpg", jpeg, 70);
        var shot = Put(_album, "Image.png", TestPictures.Png(639, 1136), 5);
        var beach = Put(Path.Combine(_pictures, "Beach"), "sea.webp", TestPictures.Encode(SKEncodedImageFormat.Webp, 80, 60), 30);
        var zooOld = Put(Path.Combine(_pictures, "Zoo"), "lion.jpg", jpeg, 2);
        var zooNew = Put(Path.Combine(_pictures, "Zoo"), "bear.bmp", TestPictures.Encode(SKEncodedImageFormat.Bmp, 30, 20), 40);
        Put(Path.Combine(_pictures, ".cache"), "x.jpg", jpeg, 80);
        Put(Path.Combine(_pictures, "Zoo", "deeper"), "two levels.jpg", jpeg, 90);
        Directory.CreateDirectory(Path.Combine(_pictures, "Empty"));

        var view = Open();
        // The sections are not ordered by time: the album leads with a picture of minute 5 before
        // one of minute 50, and Beach (30) precedes Zoo (40). The album is also a sub-folder of
        // the pictures folder, yet it is listed once.
        Assert.Equal([shot, newRoot, oldRoot, beach, zooNew, zooOld], view.Pictures.Select(p => p.path));
        var sections = view.gameObject.GetComponentsInChildren<Text>().Where(t => t.gameObject.name == "Section").Select(t => t.text);
        // "Empty" gets no heading, nor does a folder whose pictures were all left out.
        Assert.Equal(["Album", "Pictures", "Beach", "Zoo"], sections);
    }

    [Fact]
    public void The_grid_is_there_at_once_and_fills_in_with_thumbnails_kept_in_the_cache()
    {
        for (int i = 0; i < 9; i++) Put(_pictures, $"p{i}.jpg", TestPictures.Jpeg(1600, 1200), i);
        Put(_pictures, "broken.jpg", TestPictures.Jpeg(800, 600)[..500], 20);

        // Open is not used here because it would wait until the listing is over, and the state
        // before that is what is being checked.
        _host.Run(() => _picker.Show("Select Image", "Picked_0", 1024));
        var view = _picker.view!;
        Assert.NotNull(view.gameObject.transform.Find("Header/Cancel"));
        Assert.True(view.IsListing);
        Assert.True(RunUntil(() => !view.IsListing));
        WaitForThumbnails(view);

        // Newest first: the damaged file leads and shows no picture; the others show theirs, small.
        Assert.Null(Thumbnail(view, 0).texture);
        for (int i = 1; i < view.Pictures.Count; i++)
        {
            var t = Thumbnail(view, i).texture!;
            // The sources are 1600 × 1200, so the longer side becomes Size and the other three
            // quarters of it.
            Assert.Equal((ThumbnailLoader.Size, ThumbnailLoader.Size * 3 / 4), (t.width, t.height));
            Assert.True(Thumbnail(view, i).gameObject.activeSelf);
        }
        // Kept once shown: the cache's write comes after.
        Assert.True(RunUntil(() => Kept == 9), $"{Kept} thumbnails kept, not 9");
    }

    [Fact]
    public void A_kept_thumbnail_is_used_again_until_its_picture_changes()
    {
        var path = Put(_pictures, "cat.jpg", TestPictures.Jpeg(1200, 900), 1);
        var view = Open();
        WaitForThumbnails(view);
        _host.Run(_picker.Cancel);
        _host.RunFrame();

        // Mark the kept thumbnail: a second opening shows the mark, so it read the cache.
        Assert.True(RunUntil(() => Kept == 1), "the thumbnail was not kept");
        var kept = Assert.Single(Directory.GetFiles(_thumbs, "*.png"));
        // A real thumbnail of this picture is ThumbnailLoader.Size wide, so a width of 16 can come
        // only from the replaced file. Waiting for the cache's write first keeps it from
        // overwriting the mark.
        File.WriteAllBytes(kept, TestPictures.Png(16, 16));
        view = Open();
        WaitForThumbnails(view);
        Assert.Equal(16, Thumbnail(view, 0).texture!.width);
        _host.Run(_picker.Cancel);
        _host.RunFrame();

        // The picture's bytes stay the same and its time moves from minute 1 to minute 5, so a new
        // time is enough to make the kept thumbnail stale.
        File.SetLastWriteTimeUtc(path, T0.AddMinutes(5));
        view = Open();
        WaitForThumbnails(view);
        Assert.Equal(ThumbnailLoader.Size, Thumbnail(view, 0).texture!.width);
    }

    [Fact]
    public void A_click_on_a_picture_chooses_it_and_closes_the_library()
    {
        Put(_pictures, "older.jpg", TestPictures.Jpeg(300, 200), 1);
        Put(_pictures, "newest.png", TestPictures.Png(2000, 1000), 9);
        var view = Open();
        _host.RunFrames(2);
        _host.Click(view.CellObject(0));
        Assert.True(RunUntil(() => _completed.Count == 1), "no completion report");
        Assert.Equal(Path.Combine(_data, "Picked_0.png"), _completed[0]);
        var written = PictureDecoder.DecodeFile(_completed[0], int.MaxValue);
        // The size also tells which file was chosen: 2000 × 1000 is reduced to 1024 × 512, while
        // the older 300 × 200 would have kept its size.
        Assert.Equal((1024, 512), (written.width, written.height));
        Assert.False(_picker.isOpen);
    }

    [Fact]
    public void Without_a_file_dialog_the_other_file_button_says_so_and_is_disabled()
    {
        var view = Open();
        // Whether a dialog exists is found out in the background, so both the state and the label
        // of the button are awaited.
        Assert.True(RunUntil(() => !view.OtherFileButton.interactable && view.OtherFileButton.GetComponentInChildren<Text>()!.text == _picker.texts.noFileDialog));
        // The library itself still works: an empty one says so.
        Assert.Empty(view.Pictures);
        Assert.Contains(view.gameObject.GetComponentsInChildren<Text>(), t => t.text == _picker.texts.empty);
    }
}
