using System.Globalization;
using System.Text.Json;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Storage;

/// <summary>
/// The settings store: integers, floats and strings by key, in one file in the persistent folder. A key holds one
/// kind at a time; reading it as another kind gives the default. <see cref="Save"/> writes only when something
/// changed, to a temporary file that then replaces the old one, so a crash never leaves half a file.
/// </summary>
public static class Prefs
{
    const string FileName = "settings.json";

    enum Kind : byte { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    static readonly Lock gate = new();
    static Dictionary<string, Entry>? entries;
    static string? path;
    static bool dirty;

    /// <summary>Where the settings file lives; by default in <see cref="EngineInfo.PersistentDataPath"/>.</summary>
    public static string FilePath
    {
        get
        {
            lock (gate) return path ??= Path.Combine(EngineInfo.PersistentDataPath, FileName);
        }
    }

    /// <summary>Uses another settings file from now on (the profile folder); unsaved changes are written first.</summary>
    public static void Open(string filePath)
    {
        Flush();
        lock (gate)
        {
            path = filePath;
            entries = null;
            dirty = false;
        }
    }

    public static int GetInt(string key, int fallback = 0) => TryGet(key, Kind.Int, out var e) ? e.Int : fallback;
    public static float GetFloat(string key, float fallback = 0f) => TryGet(key, Kind.Float, out var e) ? e.Float : fallback;
    public static string GetString(string key, string fallback = "") => TryGet(key, Kind.String, out var e) ? e.Text! : fallback;

    public static void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public static void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public static bool HasKey(string key)
    {
        lock (gate) return Loaded().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (gate)
            if (Loaded().Remove(key)) dirty = true;
    }

    public static void DeleteAll()
    {
        lock (gate)
        {
            var all = Loaded();
            if (all.Count == 0) return;
            all.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the settings if they changed since the last save. Cheap, and free when nothing changed.</summary>
    public static void Save()
    {
        lock (gate) SaveLocked();
    }

    static bool TryGet(string key, Kind kind, out Entry entry)
    {
        lock (gate)
            return Loaded().TryGetValue(key, out entry) && entry.Kind == kind;
    }

    static void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            var all = Loaded();
            if (all.TryGetValue(key, out var old) && old == entry) return;
            all[key] = entry;
            dirty = true;
        }
    }

    static Dictionary<string, Entry> Loaded()
    {
        if (entries is not null) return entries;
        path ??= Path.Combine(EngineInfo.PersistentDataPath, FileName);
        entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(path)) return entries;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                var v = prop.Value;
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) continue;
                var value = v[1];
                entries[prop.Name] = v[0].GetString() switch
                {
                    "i" => new Entry(Kind.Int, value.GetInt32(), 0, null),
                    "f" => new Entry(Kind.Float, 0, value.ValueKind == JsonValueKind.String
                        ? float.Parse(value.GetString()!, CultureInfo.InvariantCulture) : value.GetSingle(), null),
                    _ => new Entry(Kind.String, 0, 0, value.GetString() ?? ""),
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            DeviceFile.SetAside(path, "Prefs", "Settings file", e.Message);
            entries.Clear();
        }
        return entries;
    }

    /// <summary>
    /// Speed: the settings are turned into bytes here, on the caller's thread, which takes microseconds; writing,
    /// syncing and renaming the file happen on a worker, one write after another, so a save never stalls a frame.
    /// </summary>
    static void SaveLocked()
    {
        if (!dirty || entries is null || path is null) return;
        var bytes = Serialize(entries);
        var target = path;
        dirty = false;
        writes = writes.ContinueWith(_ => WriteFile(target, bytes), TaskScheduler.Default);
    }

    /// <summary>Saves if needed and waits until every write has reached the disk (at quit).</summary>
    public static void Flush()
    {
        Task pending;
        lock (gate)
        {
            SaveLocked();
            pending = writes;
        }
        pending.Wait();
    }

    static Task writes = Task.CompletedTask;

    static byte[] Serialize(Dictionary<string, Entry> all)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256 + all.Count * 32);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, e) in all)
            {
                writer.WriteStartArray(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        writer.WriteStringValue("i");
                        writer.WriteNumberValue(e.Int);
                        break;
                    case Kind.Float:
                        writer.WriteStringValue("f");
                        if (float.IsFinite(e.Float)) writer.WriteNumberValue(e.Float);
                        else writer.WriteStringValue(e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteStringValue("s");
                        writer.WriteStringValue(e.Text);
                        break;
                }
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A temporary file, synced, then renamed over the old one: a crash leaves the old file or the new, never half.</summary>
    static void WriteFile(string target, byte[] bytes)
    {
        try
        {
            DeviceFile.WriteWhole(target, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Prefs] Settings could not be saved: {e.Message}");
            lock (gate)
                if (target == path) dirty = true; // try again at the next save
        }
    }
}
