namespace Packer;

/// <summary>What one <c>build</c> run did, as paths relative to OUT_DIR.</summary>
public sealed record PackResult(
    IReadOnlyList<string> Written,
    IReadOnlyList<string> Unchanged,
    IReadOnlyList<string> Removed,
    int LuaBundles,
    int ResourceBundles,
    string PublicKeyPem);
