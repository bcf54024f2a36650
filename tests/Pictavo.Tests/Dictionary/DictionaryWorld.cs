using Pictavo.Platform;
using Pictavo.Tests.Storage;

namespace Pictavo.Tests.Dictionary;

/// <summary>
/// A fresh process as far as the dictionary and the settings go, beside other tests' worlds: its
/// own engine state (<see cref="EngineState.Isolate"/>), an empty data folder, its own settings store, no tables read, and a headless engine whose scene "S" holds the object tagged
/// "EventSystem" with the settings component and the dictionary.
/// </summary>
internal sealed class DictionaryWorld : IDisposable
{
    // A process of its own: what the world sets below is its engine's, beside other worlds.
    private readonly IDisposable _own = EngineState.Isolate();
    private readonly List<LogEntry> _log = [];

    public DictionaryWorld(int? storedLang = null, int? storedVoice = null)
    {
        Data = new TempFolder();
        AppPaths.Configure(dataDir: Data.Path, cacheDir: Data.File("cache"), picturesDir: Data.File("pictures"));
        Store = new SettingsStore(Data.File(SettingsStore.FileName));
        if (storedLang is { } l) Store.SetInt("langSave", l);
        if (storedVoice is { } v) Store.SetInt("voiceSave", v);
        Prefs.Store = Store;
        ProcessState.Reset();
        Log.MessageReceived += Collect;
        Host = new HeadlessHost();
        Host.Engine.Scenes.Register("S", _ => BuildCentral());
    }

    public TempFolder Data { get; }
    public SettingsStore Store { get; private set; }
    public HeadlessHost Host { get; }
    public SceneObject? Central { get; private set; }

    public DictionaryController Dict => Central!.GetComponent<DictionaryController>()!;
    public SettingController Setting => Central!.GetComponent<SettingController>()!;

    /// <summary>Loads (or reloads) scene "S": a new central object, so new components.</summary>
    public DictionaryController Load()
    {
        Host.LoadScene("S");
        return Dict;
    }

    private void BuildCentral()
    {
        Central = new SceneObject(SceneNames.EventSystem) { tag = SceneNames.EventSystem };
        Central.AddComponent<SettingController>();
        Central.AddComponent<DictionaryController>();
    }

    /// <summary>Writes a catalogue file into the data folder.</summary>
    public void WriteCatalogue(string fileName, string text) => File.WriteAllText(Data.File(fileName), text);

    /// <summary>Ends this "process": its settings reach the file, its in-memory state is forgotten.</summary>
    public void Restart()
    {
        Store.Flush();
        Store.Dispose();
        Store = new SettingsStore(Data.File(SettingsStore.FileName));
        Prefs.Exchange(Store);
        ProcessState.Reset();
    }

    public string[] Lines(LogLevel level)
    {
        lock (_log) return _log.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    public void ClearLog()
    {
        lock (_log) _log.Clear();
    }

    private void Collect(LogEntry e)
    {
        lock (_log) _log.Add(e);
    }

    public void Dispose()
    {
        Log.MessageReceived -= Collect;
        Host.Dispose();
        Store.Dispose();
        ProcessState.Reset();
        Data.Dispose();
        _own.Dispose();
    }
}
