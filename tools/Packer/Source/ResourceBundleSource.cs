namespace Packer.Source;

/// <summary>One resource bundle: its file name below the resource bundle folder (e.g. "sample.ab") and its files.</summary>
public sealed record ResourceBundleSource(string BundleFile, IReadOnlyList<SourceFile> Files);
