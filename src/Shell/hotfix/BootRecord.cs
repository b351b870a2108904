using System.Text.Json;
using Engine.Platform;

namespace Hotfix;

/// <summary>
/// What the device remembers about the boots of its committed bundle sets, kept as a small JSON file.
/// A set is named by its id (<see cref="SetHistory.IdOf(string, string)"/>). <see cref="Good"/> names the
/// last set that booted healthily while its files are kept for a rollback; <see cref="Refused"/> the last
/// set that was rolled back, so the same set is not taken from the CDN again.
/// </summary>
public sealed record BootRecord
{
    /// <summary>The id of the committed set the record speaks of.</summary>
    public string? Set { get; init; }

    /// <summary>True once that set has booted healthily.</summary>
    public bool Healthy { get; init; }

    /// <summary>Boots of that set in a row that failed.</summary>
    public int Failures { get; init; }

    /// <summary>A boot of that set started and has not yet been found healthy or failed.</summary>
    public bool Booting { get; init; }

    /// <summary>The last good set, whose files are kept until <see cref="Set"/> boots healthily.</summary>
    public string? Good { get; init; }

    /// <summary>A set that failed to boot and was rolled back.</summary>
    public string? Refused { get; init; }

    /// <summary>The record in <paramref name="path"/>; null when there is none or it cannot be read (then nothing is known).</summary>
    public static BootRecord? Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not an object");
            }

            return new BootRecord
            {
                Set = Id(root, nameof(Set)),
                Healthy = root.TryGetProperty(nameof(Healthy), out var h) && h.ValueKind == JsonValueKind.True,
                Failures = root.TryGetProperty(nameof(Failures), out var f) && f.TryGetInt32(out var n) && n >= 0 ? n : 0,
                Booting = root.TryGetProperty(nameof(Booting), out var b) && b.ValueKind == JsonValueKind.True,
                Good = Id(root, nameof(Good)),
                Refused = Id(root, nameof(Refused)),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error("The boot record " + path + " cannot be read (" + e.Message + "); boots are counted afresh.");
            return null;
        }
    }

    /// <summary>Writes the record to a temporary name and renames it over <paramref name="path"/>, so a stop leaves the old or the new record whole.</summary>
    public void Write(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                json.WriteString(nameof(Set), Set);
                json.WriteBoolean(nameof(Healthy), Healthy);
                json.WriteNumber(nameof(Failures), Failures);
                json.WriteBoolean(nameof(Booting), Booting);
                json.WriteString(nameof(Good), Good);
                json.WriteString(nameof(Refused), Refused);
                json.WriteEndObject();
            }

            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }

    /// <summary>True for a set id as <see cref="SetHistory"/> makes them: 32 upper-case hexadecimal digits.</summary>
    public static bool IsId(string? text) => text is { Length: 32 } && text.All(c => char.IsAsciiDigit(c) || c is >= 'A' and <= 'F');

    // An id names a folder of kept files: anything else in the file is as good as no id.
    private static string? Id(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } s && IsId(s) ? s : null;
}
