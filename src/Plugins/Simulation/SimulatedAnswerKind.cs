namespace Plugins.Simulation;

/// <summary>How the stand-in answers one request.</summary>
public enum SimulatedAnswerKind
{
    /// <summary>The request succeeds.</summary>
    Succeed,

    /// <summary>The request fails with the answer's message.</summary>
    Fail,

    /// <summary>The player cancels (a payment reports a cancel, a login a failure).</summary>
    Cancel,

    /// <summary>A dialog asks the person at the window (or a test through <see cref="SimulatorDialog"/>).</summary>
    Ask,

    /// <summary>No answer ever arrives, as with a channel that hangs.</summary>
    Silent,
}
