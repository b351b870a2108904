using Packer.Bundles;

namespace Packer.Output;

/// <summary>
/// One bundle to produce: its assets, the output files that get its bytes (the CDN copy and, for Lua,
/// the package copy), the scramble key of Lua bundles, and the game-folder paths of its file inputs.
/// </summary>
internal sealed record BundleJob(string Name, IReadOnlyList<string> Targets, IReadOnlyList<BundleInput> Inputs, byte? ScrambleKey)
{
    /// <summary>Full path of a file input → its path relative to the game folder.</summary>
    public required IReadOnlyDictionary<string, string> Relative { get; init; }

    /// <summary>Full path of a file input → its size and time as listed: every later decision about the file uses this one look.</summary>
    public IReadOnlyDictionary<string, FileInfo> Stats { get; init; } = new Dictionary<string, FileInfo>();

    /// <summary>The cache key when the inputs themselves do not say it (compiled protos: the key of their sources).</summary>
    public string? Key { get; init; }
}
