namespace Packer;

/// <summary>What one <c>build</c> run did, as paths relative to OUT_DIR.</summary>
public sealed record PackResult(
    IReadOnlyList<string> Written,
    IReadOnlyList<string> Unchanged,
    IReadOnlyList<string> Removed,
    int LuaBundles,
    int ResourceBundles,
    string PublicKeyPem)
{
    /// <summary>Inputs (relative to the game folder) whose bytes were read; unchanged ones are not, in an incremental build.</summary>
    public IReadOnlyList<string> Read { get; init; } = [];

    /// <summary>Inputs added, edited or removed since the last incremental build; empty for a full one.</summary>
    public IReadOnlyList<string> ChangedInputs { get; init; } = [];

    /// <summary>Bundles (manifest key or package path) whose bytes are new this run.</summary>
    public IReadOnlyList<string> Repacked { get; init; } = [];
}
