using System.Text.Json;

using Plugins.Simulation;

namespace Plugins.Tarsin;

/// <summary>
/// What the desktop stand-in of the aggregator SDK answers, read from a JSON file such as
/// <c>{ "channelType": 3, "answers": { "login": { "kind": "Fail", "message": "banned" } } }</c>.
/// Operations without an entry succeed; login and payment ask in a dialog when interactive.
/// </summary>
public sealed record TarsinSimulatorSettings
{
    public const string DefaultFileName = "TarsinSDK.json";

    /// <summary>What <c>channelType</c> returns.</summary>
    public int ChannelType { get; init; }

    /// <summary>What <c>isChannelHasExitDialog</c> returns.</summary>
    public bool HasExitDialog { get; init; }

    /// <summary>Whether login and payment ask in a dialog by default; null: only when a window is shown.</summary>
    public bool? Interactive { get; init; }

    public TarsinUser User { get; init; } = new();

    /// <summary>The account an account switch moves to.</summary>
    public TarsinUser SwitchUser { get; init; } = new() { Uid = "10002", UserName = "tarsin_other" };

    /// <summary>Answers by operation name ("init", "login", "logout", "pay", "exit", "createRole", "enterGame", "updateRole").</summary>
    public Dictionary<string, SimulatedAnswer> Answers { get; init; } = new(StringComparer.OrdinalIgnoreCase);

    public SimulatedAnswer? AnswerFor(TarsinOperation operation)
    {
        foreach (var (name, answer) in Answers)
        {
            if (Enum.TryParse<TarsinOperation>(name, true, out var op) && op == operation)
            {
                return answer;
            }
        }

        return null;
    }

    /// <summary>Reads a settings file; a missing file gives the defaults.</summary>
    /// <exception cref="JsonException">The file is not a settings object.</exception>
    public static TarsinSimulatorSettings Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path))
        {
            return new TarsinSimulatorSettings();
        }

        return Parse(File.ReadAllText(path));
    }

    /// <exception cref="JsonException">The text is not a settings object.</exception>
    public static TarsinSimulatorSettings Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var settings = JsonSerializer.Deserialize<TarsinSimulatorSettings>(json, SimulatorSettingsFile.JsonOptions)
            ?? throw new JsonException("The settings file holds null instead of an object.");
        foreach (var (name, _) in settings.Answers)
        {
            if (!Enum.TryParse<TarsinOperation>(name, true, out _))
            {
                throw new JsonException($"\"{name}\" is not an operation of the aggregator SDK (known: {string.Join(", ", Enum.GetNames<TarsinOperation>())}).");
            }
        }

        return settings;
    }

    public string ToJson() => JsonSerializer.Serialize(this, SimulatorSettingsFile.JsonOptions);
}
