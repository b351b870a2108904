/*
 * Serves script assets from a dictionary filled at construction, and notes reads and unloading so
 * that a test can check how a loader used it.
 */
using System.Text;
using LuaBinding;

namespace LuaBinding.Tests.Infrastructure;

/// <summary>A script bundle held in memory, recording what was read and whether it was unloaded.</summary>
public sealed class MemoryBundle : IScriptBundle
{
    private readonly Dictionary<string, byte[]> _assets = new(StringComparer.Ordinal);

    public MemoryBundle(params (string Asset, string Text)[] assets)
    {
        foreach (var (asset, text) in assets)
        {
            _assets[asset] = Encoding.UTF8.GetBytes(text);
        }
    }

    public List<string> Requested { get; } = new();

    public bool Unloaded { get; private set; }

    public bool TryLoadText(string assetName, out byte[] bytes)
    {
        // Recorded before the lookup, so a name that is not found is listed too.
        Requested.Add(assetName);
        return _assets.TryGetValue(assetName, out bytes!);
    }

    public void Unload() => Unloaded = true;
}
