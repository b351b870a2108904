using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Hotfix;

namespace Bench;

/// <summary>
/// What checking each Lua bundle against its committed digest adds to opening a 500-bundle Lua set, in
/// one process: read, descramble and open every bundle, with and without the MD5 check of the bytes read.
/// The whole boot also starts the state and runs the scripts, so this ratio is an upper bound of the cost;
/// <see cref="BootTrustBench"/> times the whole boot.
/// </summary>
[MemoryDiagnoser]
public class BundleTrustBench
{
    private const int Bundles = 500;
    private const byte Key = 0x5A;

    private string _folder = null!;
    private string[] _files = null!;
    private string[] _digests = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("orvane-bench-lua-").FullName;
        _files = new string[Bundles];
        _digests = new string[Bundles];
        var script = new StringBuilder();
        for (var line = 0; line < 120; line++)
        {
            script.Append("local value_").Append(line).Append(" = { name = \"entry ").Append(line).Append("\", count = ").Append(line * 7).Append(" }\n");
        }

        for (var i = 0; i < Bundles; i++)
        {
            var bytes = new AssetBundleWriter().AddText("module" + i + ".lua.bytes", script.ToString()).ToArray();
            for (var b = 0; b < bytes.Length; b++)
            {
                bytes[b] ^= Key;
            }

            _files[i] = Path.Combine(_folder, "module" + i + ".lua.bytes.ab");
            File.WriteAllBytes(_files[i], bytes);
            _digests[i] = BundleTrust.Digest(bytes);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    [Benchmark(Baseline = true)]
    public int OpenUnchecked() => Open(check: false);

    [Benchmark]
    public int OpenVerified() => Open(check: true);

    private int Open(bool check)
    {
        var opened = 0;
        for (var i = 0; i < _files.Length; i++)
        {
            var bytes = File.ReadAllBytes(_files[i]);
            if (check && BundleTrust.Digest(bytes) != _digests[i])
            {
                continue;
            }

            for (var b = 0; b < bytes.Length; b++)
            {
                bytes[b] ^= Key;
            }

            var bundle = AssetBundle.LoadFromMemory(bytes, _files[i]);
            if (bundle != null)
            {
                opened++;
                bundle.Unload(true);
            }
        }

        return opened;
    }
}
