namespace Packer;

/// <summary>Settings of one <c>build</c> run.</summary>
public sealed record PackOptions(string GameDir, string OutDir)
{
    /// <summary>Package manifests hold only their version tag entries, so a first start downloads everything.</summary>
    public bool Thin { get; init; }

    /// <summary>PEM private key; null means GAME_DIR/.keys/signing-key.pem, generated on first use.</summary>
    public string? KeyFile { get; init; }

    public string? ProtocPath { get; init; }

    /// <summary>
    /// Folder where protoc's output is kept across output folders, keyed by the digest of its inputs and
    /// checked before use; null compiles every time.
    /// </summary>
    public string? ProtoCacheDir { get; init; }

    /// <summary>
    /// Keeps a cache of input and bundle digests in OUT_DIR, so the next build reads only inputs whose
    /// size or time changed and writes only bundles whose bytes changed. The output is the same as without it.
    /// </summary>
    public bool Incremental { get; init; }

    /// <summary>Asset-bundle platform name of the package's Lua bundle folder.</summary>
    public string Platform { get; init; } = "Android";

    /// <summary>
    /// Publishes an older resource version on purpose: the newest committed version this set may replace
    /// (decimal digits), signed into both CDN manifests. Devices refuse an older set without it.
    /// </summary>
    public string? RollbackFrom { get; init; }
}
