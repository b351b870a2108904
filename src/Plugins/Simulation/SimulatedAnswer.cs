using System.Text.Json.Serialization;

namespace Plugins.Simulation;

/// <summary>
/// One scripted answer. <see cref="DelayFrames"/> counts frames from the request to the result;
/// a result never arrives in the frame of its request (values below 1 count as 1), because the
/// real SDK answers asynchronously.
/// </summary>
public sealed record SimulatedAnswer
{
    [JsonConverter(typeof(JsonStringEnumConverter<SimulatedAnswerKind>))]
    public SimulatedAnswerKind Kind { get; init; } = SimulatedAnswerKind.Succeed;

    /// <summary>The channel's message of a failure (defaults to a plain text naming the request).</summary>
    public string? Message { get; init; }

    public int DelayFrames { get; init; } = 1;

    public static SimulatedAnswer Succeed(int delayFrames = 1) => new() { Kind = SimulatedAnswerKind.Succeed, DelayFrames = delayFrames };

    public static SimulatedAnswer Fail(string message, int delayFrames = 1) => new() { Kind = SimulatedAnswerKind.Fail, Message = message, DelayFrames = delayFrames };

    public static SimulatedAnswer Cancel(int delayFrames = 1) => new() { Kind = SimulatedAnswerKind.Cancel, DelayFrames = delayFrames };

    public static SimulatedAnswer Ask(int delayFrames = 1) => new() { Kind = SimulatedAnswerKind.Ask, DelayFrames = delayFrames };

    public static SimulatedAnswer Silent() => new() { Kind = SimulatedAnswerKind.Silent };
}
