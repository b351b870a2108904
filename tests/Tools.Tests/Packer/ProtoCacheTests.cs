/*
 * Checks how the pack builder reuses compiled proto output, by counting protoc runs and comparing
 * the bytes of the packed proto.ab. The constructor puts a counting shell script in front of the
 * real protoc, and each Pack call builds through that script with one cache folder shared by the
 * whole test. Packing under a new output name leaves no earlier output to reuse, so an unchanged
 * Calls value points to the cache. The script needs a Unix shell, so the tests return early on
 * Windows.
 */
using Packer;
using Tools.Tests.Packer.Infrastructure;

namespace Tools.Tests.Packer;

// GetXmlInfo writes the process-wide version tag; tests that read manifests share one collection.
[Collection("Manifests")]
public sealed class ProtoCacheTests : IDisposable
{
    private readonly PackWorkspace _workspace = new();
    private readonly string _cache;
    private readonly string _protoc;
    private readonly string _calls;

    public ProtoCacheTests()
    {
        _cache = Path.Combine(_workspace.Root, "cache");
        _calls = Path.Combine(_workspace.Root, "protoc-calls");

        // The real protoc behind a script that counts its runs: what the cache saves is a run of protoc.
        var real = ProtoCompiler.Locate(null, "orvane.proto");
        _protoc = Path.Combine(_workspace.Root, "tools", "protoc");
        Directory.CreateDirectory(Path.GetDirectoryName(_protoc)!);
        // The builder is handed only the script's path, so an include folder found together with
        // protoc has to be added inside the script.
        var include = real.IncludeFolder is null ? string.Empty : $" \"--proto_path={real.IncludeFolder}\"";
        // One line is appended per run, then exec hands over to protoc, whose exit code becomes
        // the script's own; "$@" keeps arguments containing spaces whole.
        File.WriteAllText(_protoc, $"#!/bin/sh\necho run >> \"{_calls}\"\nexec \"{real.Protoc}\"{include} \"$@\"\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_protoc, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public void Dispose() => _workspace.Dispose();

    /// <summary>
    /// The file appears only with the first run, hence 0 before it. The count accumulates over a
    /// test's Pack calls.
    /// </summary>
    private int Calls => File.Exists(_calls) ? File.ReadAllLines(_calls).Length : 0;

    private byte[] Pack(string outName)
    {
        PackBuilder.Build(new PackOptions(_workspace.GameDir, _workspace.Out(outName)) { KeyFile = _workspace.KeyFile, ProtocPath = _protoc, ProtoCacheDir = _cache });
        // Single throws unless exactly one proto.ab lies under cdn.
        var bundle = Directory.GetFiles(Path.Combine(_workspace.Out(outName), "cdn"), "proto.ab", SearchOption.AllDirectories).Single();
        return File.ReadAllBytes(bundle);
    }

    [Fact]
    public void AFreshOutputFolderTakesTheKeptSetAndAChangedProtoIsCompiledAgain()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var first = Pack("a");
        Assert.Equal(1, Calls);

        var second = Pack("b");
        Assert.Equal(1, Calls);
        Assert.Equal(first, second);

        File.AppendAllText(_workspace.GameFile("proto/orvane.proto"), "\nmessage AddedForTheTest { int32 value = 1; }\n");
        var changed = Pack("c");
        Assert.Equal(2, Calls);
        Assert.NotEqual(first, changed);
    }

    [Theory]
    [InlineData("flip")]
    [InlineData("cut")]
    [InlineData("empty")]
    public void ADamagedEntryIsNotUsedAndIsReplaced(string damage)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var first = Pack("a");
        var entry = Directory.GetFiles(_cache).Single();
        var bytes = File.ReadAllBytes(entry);
        // "flip" changes the lowest bit of the last byte and keeps the length, "cut" drops three
        // bytes, and "empty" falls to the default arm and leaves zero bytes.
        File.WriteAllBytes(entry, damage switch
        {
            "flip" => [.. bytes[..^1], (byte)(bytes[^1] ^ 1)],
            "cut" => bytes[..^3],
            _ => [],
        });

        var again = Pack("b");
        Assert.Equal(2, Calls);
        Assert.Equal(first, again);
        // Equal bytes show the entry was rewritten, and Single that no damaged copy stays beside
        // it.
        Assert.Equal(bytes, File.ReadAllBytes(Directory.GetFiles(_cache).Single()));

        // A third pack proves the rewritten entry is usable: the count stays at 2.
        Pack("c");
        Assert.Equal(2, Calls);
    }

    [Fact]
    public void ACacheFolderThatCannotBeWrittenOnlyCostsTheCompile()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // A file where the folder should be: nothing can be kept, and the pack is still whole.
        File.WriteAllText(_cache, "not a folder");
        var first = Pack("a");
        var second = Pack("b");
        Assert.Equal(2, Calls);
        Assert.Equal(first, second);
    }
}
