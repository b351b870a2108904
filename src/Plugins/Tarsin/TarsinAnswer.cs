using System.Text.Json.Serialization;

namespace Plugins.Tarsin;

/// <summary>
/// One scripted answer. <see cref="DelayFrames"/> counts frames from the request to the result;
/// a result never arrives in the frame of its request (values below 1 count as 1), because the
/// real SDK answers asynchronously.
/// </summary>
public sealed record TarsinAnswer
{
    [JsonConverter(typeof(JsonStringEnumConverter<TarsinAnswerKind>))]
    public TarsinAnswerKind Kind { get; init; } = TarsinAnswerKind.Succeed;

    /// <summary>The channel's message of a failure (defaults to a plain text naming the request).</summary>
    public string? Message { get; init; }

    public int DelayFrames { get; init; } = 1;

    public static TarsinAnswer Succeed(int delayFrames = 1) => new() { Kind = TarsinAnswerKind.Succeed, DelayFrames = delayFrames };

    public static TarsinAnswer Fail(string message, int delayFrames = 1) => new() { Kind = TarsinAnswerKind.Fail, Message = message, DelayFrames = delayFrames };

    public static TarsinAnswer Cancel(int delayFrames = 1) => new() { Kind = TarsinAnswerKind.Cancel, DelayFrames = delayFrames };

    public static TarsinAnswer Ask(int delayFrames = 1) => new() { Kind = TarsinAnswerKind.Ask, DelayFrames = delayFrames };

    public static TarsinAnswer Silent() => new() { Kind = TarsinAnswerKind.Silent };
}
