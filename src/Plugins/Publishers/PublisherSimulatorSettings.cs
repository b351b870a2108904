using System.Text.Json;
using Plugins.Simulation;

namespace Plugins.Publishers;

/// <summary>
/// What the desktop activity answers, read from a JSON file such as
/// <c>{ "user": { "uid": "7" }, "answers": { "login": { "kind": "Fail", "message": "banned" } } }</c>.
/// Requests without an entry succeed; privacy, login and payment ask in a dialog when interactive.
/// </summary>
public sealed record PublisherSimulatorSettings
{
    public const string DefaultFileName = "PublisherSDK.json";

    /// <summary>Whether privacy, login and payment ask in a dialog by default; null: only when a window is shown.</summary>
    public bool? Interactive { get; init; }

    public PublisherUser User { get; init; } = new();

    /// <summary>Answers by request name ("protocol", "login", "logout", "pay").</summary>
    public Dictionary<string, SimulatedAnswer> Answers { get; init; } = new(StringComparer.OrdinalIgnoreCase);

    public SimulatedAnswer? AnswerFor(PublisherOperation operation)
    {
        foreach (var (name, answer) in Answers)
        {
            if (Enum.TryParse<PublisherOperation>(name, true, out var op) && op == operation)
            {
                return answer;
            }
        }

        return null;
    }

    /// <exception cref="JsonException">The text is not a settings object.</exception>
    public static PublisherSimulatorSettings Parse(string json)
    {
        var settings = SimulatorSettingsFile.Parse<PublisherSimulatorSettings>(json);
        foreach (var (name, _) in settings.Answers)
        {
            if (!Enum.TryParse<PublisherOperation>(name, true, out _))
            {
                throw new JsonException($"\"{name}\" is not a request of the publisher's activity (known: {string.Join(", ", Enum.GetNames<PublisherOperation>())}).");
            }
        }

        return settings;
    }
}
