using Pictavo.Benchmarks.Content;
using Pictavo.Content;
using Pictavo.Platform;

namespace Pictavo.Benchmarks.Frame;

/// <summary>
/// What the edit-scene benchmarks start from: a data folder of their own with the sample pack's
/// catalogues read and every character bundle in the composer's cache, and the ten parts they
/// place (four characters, three stickers, three decorations). Disposing it puts the settings
/// store and the paths back and deletes the folder.
/// </summary>
internal sealed class TenParts : IDisposable
{
    private readonly string _data;
    private readonly SettingsStore? _previousStore;
    private readonly SettingsStore _store;

    public TenParts(string folderName)
    {
        _data = Path.Combine(Path.GetTempPath(), folderName + "-" + Environment.ProcessId);
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
        Directory.CreateDirectory(_data);
        AppPaths.Configure(dataDir: _data, cacheDir: Path.Combine(_data, "cache"), picturesDir: Path.Combine(_data, "pictures"));
        _store = new SettingsStore(Path.Combine(_data, SettingsStore.FileName));
        _previousStore = Prefs.Exchange(_store);

        var pack = SamplePack.PackDir;
        foreach (var name in new[] { CO.FILE_NAME_CHARACTER_DICTIONARY, CO.FILE_NAME_STICKER_DICTIONARY, CO.FILE_NAME_DECORATION_DICTIONARY })
            File.Copy(Path.Combine(pack, name), Path.Combine(_data, name));
        DictionaryController.characterDictionary = DictionaryController.LoadDictionaryFromLocal(CO.FILE_NAME_CHARACTER_DICTIONARY);
        DictionaryController.stickerDictionary = DictionaryController.LoadDictionaryFromLocal(CO.FILE_NAME_STICKER_DICTIONARY);
        DictionaryController.decorationDictionary = DictionaryController.LoadDictionaryFromLocal(CO.FILE_NAME_DECORATION_DICTIONARY);
        DictionaryController.charaIcon = AssetBundle.LoadFromFile(SamplePack.BundlePath(CO.AB_NAME_CHARACTER_ICON));
        DictionaryController.sticker = AssetBundle.LoadFromFile(SamplePack.BundlePath(CO.AB_NAME_STICKER));
        DictionaryController.decoration = AssetBundle.LoadFromFile(SamplePack.BundlePath(CO.AB_NAME_DECORATION));

        var cache = new BundleCache(Path.Combine(_data, "cache"));
        var rows = File.ReadAllLines(Path.Combine(pack, PackBuilder.CharacterCatalogue)).Skip(1).Select(l => l.Split(',')).ToArray();
        foreach (var r in rows)
        {
            using var s = File.OpenRead(SamplePack.BundlePath(r[5]));
            Task.Run(() => cache.StoreAsync(r[5], Hash128.Parse(r[7]), s, s.Length, null, CancellationToken.None)).GetAwaiter().GetResult();
        }
        BundleCache.Default = cache;

        string[] stickers = File.ReadAllLines(Path.Combine(pack, CO.FILE_NAME_STICKER_DICTIONARY)).Skip(1).Select(l => l.Split(',')[5]).ToArray();
        string[] decorations = File.ReadAllLines(Path.Combine(pack, CO.FILE_NAME_DECORATION_DICTIONARY)).Skip(1).Select(l => l.Split(',')[5]).ToArray();
        Picks = [.. rows.Take(4).Select(r => (1, r[5])).Concat(stickers.Take(3).Select(s => (2, s))).Concat(decorations.Take(3).Select(d => (3, d)))];
    }

    /// <summary>The parts to place, each with its type (1 character, 2 sticker, 3 decoration) and asset name.</summary>
    public (int type, string name)[] Picks { get; }

    public void Dispose()
    {
        Prefs.Exchange(_previousStore);
        _store.Dispose();
        AppPaths.Configure();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
