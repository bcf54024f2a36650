namespace Pictavo.Platform;

/// <summary>
/// The process's settings store, reachable from anywhere. Opens the store in the persistent data
/// folder on first use unless <see cref="Store"/> was set before.
/// </summary>
public static class Prefs
{
    private static readonly object Gate = new();
    private static SettingsStore? _store;

    public static SettingsStore Store
    {
        get
        {
            var s = Volatile.Read(ref _store);
            if (s != null) return s;
            lock (Gate)
            {
                if (_store != null) return _store;
                var opened = SettingsStore.OpenDefault();
                // A last chance for changes the engine did not save: the writer's thread dies with the process.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => opened.Dispose();
                return _store = opened;
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref _store, value);
        }
    }

    /// <summary>Swaps the store without opening the default one; null returns to the default.</summary>
    internal static SettingsStore? Exchange(SettingsStore? store) => Interlocked.Exchange(ref _store, store);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
    /// <summary>See <see cref="SettingsStore.Commit"/>.</summary>
    public static Exception? Commit(IReadOnlyCollection<string> keys, Action change) => Store.Commit(keys, change);
    public static bool SaveIfDirty() => Store.SaveIfDirty();
    public static void Flush() => Store.Flush();

    /// <summary>Hands unsaved changes to the writer, without opening the store when nothing used it yet.</summary>
    internal static void SaveIfOpenAndDirty() => Volatile.Read(ref _store)?.SaveIfDirty();
}
