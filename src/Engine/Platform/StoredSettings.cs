using System.Globalization;
using System.Text.Json;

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

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };

    private static readonly System.Text.Encoding StrictUtf8 = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true);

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

            var path = FilePath;

            // A name of its own per save: another process saving the same folder at the same moment
            // writes its own temporary file, and each rename leaves one whole file behind.
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    stream.Write(Serialize(_values));

                    // On disk before the rename, so a power cut leaves the old file or the new one, never an empty one.
                    stream.Flush(flushToDisk: true);
                }

                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }

                throw;
            }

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

    private static float? ReadFloat(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return value.TryGetSingle(out var f) ? f : null;
        }

        return value.ValueKind == JsonValueKind.String
            && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named)
            && !float.IsFinite(named)
            ? named
            : null;
    }

    private static void Set(string key, object value)
    {
        // Refused here rather than at the next save, where it would keep every other change from the disk.
        RequireWholeText(Check(key), nameof(key));
        if (value is string text)
        {
            RequireWholeText(text, nameof(value));
        }

        lock (Gate)
        {
            Values[Check(key)] = value;
            _dirty = true;
        }
    }

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private static void RequireWholeText(string text, string parameter)
    {
        try
        {
            StrictUtf8.GetByteCount(text);
        }
        catch (System.Text.EncoderFallbackException)
        {
            throw new ArgumentException("Stored settings keep whole text only; this one has a lone UTF-16 surrogate.", parameter);
        }
    }

    private static byte[] Serialize(Dictionary<string, object> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                writer.WriteStartObject(key);
                switch (value)
                {
                    case int i:
                        writer.WriteNumber("int", i);
                        break;
                    case float f when float.IsFinite(f):
                        writer.WriteNumber("float", f);
                        break;
                    case float f:
                        // JSON has no number for these; the text form reads back as the same float.
                        writer.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("string", (string)value);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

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
            using var document = JsonDocument.Parse(File.ReadAllText(path), ReadOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold an object");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                var entry = property.Value;
                if (entry.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }

                var key = property.Name;
                if (entry.TryGetProperty("int", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out var iv))
                {
                    values[key] = iv;
                }
                else if (entry.TryGetProperty("float", out var f) && ReadFloat(f) is { } fv)
                {
                    values[key] = fv;
                }
                else if (entry.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String)
                {
                    values[key] = s.GetString()!;
                }
            }
        }

        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            // Duplicate keys are a JsonException; an escaped lone surrogate surfaces only when its text
            // is read. Either way the whole file is set aside, kept for inspection instead of being
            // overwritten on the next save, and the session starts empty rather than failing each read.
            var aside = path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".unreadable";
            if (File.Exists(aside))
            {
                aside = path + "." + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".unreadable";
            }

            var kept = true;
            try
            {
                File.Move(path, aside);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                kept = false;
            }

            Log.Warning(kept
                ? $"Stored settings could not be read ({e.Message}); starting empty, the old file was kept as {Path.GetFileName(aside)}."
                : $"Stored settings could not be read ({e.Message}); starting empty, the old file could not be moved aside and the next save replaces it.");
            values.Clear();
        }

        return values;
    }
}
