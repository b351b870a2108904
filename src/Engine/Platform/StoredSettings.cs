using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Platform;

/// <summary>
/// Small named values (integers, floats, strings) kept in a file under the persistent data
/// folder. Changes live in memory until <see cref="Save"/> (the loop also saves when the
/// application quits). Saving replaces the file atomically, so a crash never leaves half a file.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";

    private static readonly object Gate = new();
    private static Dictionary<string, object>? _values;
    private static bool _dirty;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            return Values.TryGetValue(Check(key), out var v) && v is int i ? i : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            return Values.TryGetValue(Check(key), out var v) && v is float f ? f : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Values.TryGetValue(Check(key), out var v) && v is string s ? s : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    public static void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return Values.ContainsKey(Check(key));
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            _dirty |= Values.Remove(Check(key));
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the values if anything changed since the last load or save.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!_dirty || _values is null)
            {
                return;
            }

            var root = new JsonObject();
            foreach (var (key, value) in _values)
            {
                root[key] = value switch
                {
                    int i => new JsonObject { ["int"] = i },
                    float f => new JsonObject { ["float"] = f },
                    _ => new JsonObject { ["string"] = (string)value },
                };
            }

            var path = FilePath;
            var temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));

                // On disk before the rename, so a power cut leaves the old file or the new one, never an empty one.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            _dirty = false;
        }
    }

    /// <summary>Forgets the in-memory values (unsaved changes included); the next read loads the file again.</summary>
    internal static void Unload()
    {
        lock (Gate)
        {
            _values = null;
            _dirty = false;
        }
    }

    private static Dictionary<string, object> Values => _values ??= Load();

    private static void Set(string key, object value)
    {
        lock (Gate)
        {
            Values[Check(key)] = value;
            _dirty = true;
        }
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private static Dictionary<string, object> Load()
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path))
        {
            return values;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the file does not hold an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry)
                {
                    continue;
                }

                if (entry["int"] is JsonValue i && i.TryGetValue<int>(out var iv))
                {
                    values[key] = iv;
                }
                else if (entry["float"] is JsonValue f && f.TryGetValue<float>(out var fv))
                {
                    values[key] = fv;
                }
                else if (entry["string"] is JsonValue s && s.TryGetValue<string>(out var sv))
                {
                    values[key] = sv;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for inspection instead of overwriting it on the next save.
            var aside = path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".unreadable";
            try
            {
                File.Move(path, aside);
            }
            catch (IOException)
            {
            }

            Log.Warning($"Stored settings could not be read ({e.Message}); starting empty, the old file was kept as {Path.GetFileName(aside)}.");
            values.Clear();
        }

        return values;
    }
}
