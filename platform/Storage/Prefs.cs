namespace Pictavo.Platform;

/// <summary>
/// The process's settings store, reachable from anywhere. Opens the store in the persistent data
/// folder on first use unless <see cref="Store"/> was set before.
/// </summary>
public static class Prefs
{
    private static EngineState.PrefsState S => EngineState.Current.Settings;

    public static SettingsStore Store
    {
        get
        {
            var state = S;
            var s = Volatile.Read(ref state.Store);
            if (s != null) return s;
            lock (state.Gate)
            {
                if (state.Store != null) return state.Store;
                var opened = SettingsStore.OpenDefault();
                // A last chance for changes the engine did not save: the writer's thread dies with the process.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => opened.Dispose();
                return state.Store = opened;
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref S.Store, value);
        }
    }

    /// <summary>Swaps the store without opening the default one; null returns to the default.</summary>
    internal static SettingsStore? Exchange(SettingsStore? store) => Interlocked.Exchange(ref S.Store, store);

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
    internal static void SaveIfOpenAndDirty() => Volatile.Read(ref S.Store)?.SaveIfDirty();
}
