using System.Text.Json;
using Engine.Platform;

namespace Plugins.Simulation;

/// <summary>
/// Reading a stand-in's JSON settings file from the persistent data folder. A missing file gives
/// the defaults; a file that cannot be read is named in the log and the defaults are used, so a
/// typo never stops the game from starting.
/// </summary>
public static class SimulatorSettingsFile
{
    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };

    /// <summary>The path: <paramref name="path"/>, else <paramref name="defaultFileName"/> in the persistent data folder.</summary>
    public static string Resolve(string? path, string defaultFileName) => path ?? Path.Combine(Application.PersistentDataPath, defaultFileName);

    /// <summary>Reads the file with <paramref name="parse"/>; on a damaged file logs and returns <paramref name="defaults"/>.</summary>
    public static T Load<T>(string owner, string path, Func<string, T> parse, Func<T> defaults)
    {
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(defaults);
        try
        {
            return File.Exists(path) ? parse(File.ReadAllText(path)) : defaults();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{owner}: the settings file {path} cannot be used ({e.Message}); the defaults answer until it is fixed.");
            return defaults();
        }
    }

    /// <summary>Parses an object of <typeparamref name="T"/>; null is refused.</summary>
    /// <exception cref="JsonException">The text is not such an object.</exception>
    public static T Parse<T>(string json)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, JsonOptions) ?? throw new JsonException("The settings file holds null instead of an object.");
    }
}
