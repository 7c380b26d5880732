using Platform.Diagnostics;
using Platform.Runtime;

namespace Platform.Device;

/// <summary>
/// The device's key-value store: small settings by name, each an integer, a float or a text.
/// Kept in a JSON file in the user's data folder. Changes are written at the end of the frame in which
/// they were made, when the application quits, at an engine reset, at process exit and on
/// <see cref="Save"/>; every write replaces the file atomically. An entry that does not read well is
/// left out and named in one log line (never its value); the file as it was is kept aside (".broken-"
/// and the time) and written again with the rest. A file from which nothing can be read, or something
/// other than a regular file in its place, is moved aside and the store starts empty.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>The file name of the device's store inside <see cref="UserFolders.Data"/>.</summary>
    public const string FileName = "prefs.json";

    static readonly List<KeyValueStore> pending = new();
    static KeyValueStore? device;
    static bool installed;

    readonly object gate = new();
    readonly Dictionary<string, object> entries = new(StringComparer.Ordinal);
    bool dirty;
    bool saveFailureLogged;

    static KeyValueStore() => DeviceLifetime.Hook();

    /// <summary>Opens the store kept in <paramref name="filePath"/>; a missing file is an empty store.</summary>
    public KeyValueStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        if (KeyValueFile.Load(FilePath, entries)) MarkChanged();
    }

    /// <summary>The store of this device, in the current data folder; opened on first use after each engine reset.</summary>
    public static KeyValueStore Device
    {
        get
        {
            lock (pending) return device ??= new KeyValueStore(Path.Combine(UserFolders.Data, FileName));
        }
    }

    public string FilePath { get; }

    /// <summary>True while there are changes that are not yet on disk.</summary>
    public bool HasUnsavedChanges { get { lock (gate) return dirty; } }

    public int GetInt(string key, int defaultValue = 0) => Get(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => Get(key, defaultValue);

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value);

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool changed;
        lock (gate) changed = entries.Remove(key);
        if (changed) MarkChanged();
    }

    public void DeleteAll()
    {
        bool changed;
        lock (gate)
        {
            changed = entries.Count > 0;
            entries.Clear();
        }
        if (changed) MarkChanged();
    }

    /// <summary>Writes the changes now; false (and a log line) when the file could not be written.</summary>
    public bool Save()
    {
        lock (gate)
        {
            if (!dirty) return true;
            try
            {
                PrivateFile.WriteAtomically(FilePath, KeyValueFile.Write(entries));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept as unsaved, so the next frame tries again; said once until a write succeeds.
                if (!saveFailureLogged) Log.Error($"Key-value store: could not write {FilePath}: {e.Message}");
                saveFailureLogged = true;
                return false;
            }
            dirty = false;
            saveFailureLogged = false;
        }
        lock (pending) pending.Remove(this);
        return true;
    }

    T Get<T>(string key, T defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.TryGetValue(key, out var value) && value is T typed ? typed : defaultValue;
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old.Equals(value)) return;
            entries[key] = value;
        }
        MarkChanged();
    }

    void MarkChanged()
    {
        lock (gate) dirty = true;
        lock (pending)
        {
            if (!pending.Contains(this)) pending.Add(this);
            if (installed) return;
            installed = true;
        }
        Engine.AddSystem(FrameOrder.KeyValueStore, SaveAllPending);
        Engine.QuitRequested += SaveAllPending;
    }

    /// <summary>Writes every store with unsaved changes.</summary>
    internal static void SaveAllPending()
    {
        KeyValueStore[] stores;
        lock (pending) stores = pending.ToArray();
        foreach (var store in stores) store.Save();
    }

    internal static void OnEngineReset()
    {
        SaveAllPending();
        lock (pending)
        {
            pending.Clear();
            device = null;
            installed = false;
        }
    }
}
