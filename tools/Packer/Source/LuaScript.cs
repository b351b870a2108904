namespace Packer.Source;

/// <summary>One script: its LuaManifest.txt line (e.g. "Common.Util") and its source file.</summary>
public sealed record LuaScript(string Line, SourceFile File);
