using Engine.Assets;

namespace Hotfix;

/// <summary>
/// How many bytes each kind of whole-file read of the update may take. Each lives in memory or on a small
/// volume before it can be checked, so a body that never ends must stop at a size that fits its kind.
/// Bundles are capped by their manifest entry's size instead.
/// </summary>
public static class UpdateLimits
{
    /// <summary>The bootstrap reply: a few fields of JSON.</summary>
    public const long BootstrapReplyCap = 64 * 1024;

    /// <summary>A detached signature: 64 bytes, with room to spare.</summary>
    public const long SignatureCap = 4 * 1024;

    /// <summary>A manifest or the Lua index: one line per bundle.</summary>
    public const long ManifestCap = 16L * 1024 * 1024;

    /// <summary>The resource table: one row per asset.</summary>
    public const long ResourceTableCap = 64L * 1024 * 1024;

    /// <summary>The cap of a whole-file fetch by where it is saved.</summary>
    public static long WholeFileCap(string savePath) =>
        savePath.EndsWith(ResourceTable.FileName, StringComparison.Ordinal) ? ResourceTableCap : ManifestCap;
}
