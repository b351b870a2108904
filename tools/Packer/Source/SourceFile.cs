namespace Packer.Source;

/// <summary>One input file: its path below the game folder ("/"-separated), the name it gets in its bundle, where it lies.</summary>
public sealed record SourceFile(string RelativePath, string AssetName, string FullPath);
