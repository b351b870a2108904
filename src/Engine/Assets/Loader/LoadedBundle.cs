using Engine.Core;
using Engine.Rendering;

namespace Engine.Assets.Loader;

/// <summary>
/// An open bundle of the service with the number of holders (loaders, or other bundles whose
/// templates refer into it), the templates built from its prefabs and the sprites made from its
/// textures. It is unloaded, and all of that destroyed, when the last holder lets go.
/// </summary>
internal sealed class LoadedBundle
{
    public LoadedBundle(string file, AssetBundle bundle)
    {
        File = file;
        Bundle = bundle;
    }

    public string File { get; }

    public AssetBundle Bundle { get; }

    public int Holders { get; set; }

    /// <summary>Bundles this one holds because its templates refer to their assets.</summary>
    public HashSet<string> Held { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, GameObject> Templates { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Sprite> Sprites { get; } = new(StringComparer.Ordinal);

    public void Destroy()
    {
        foreach (var template in Templates.Values)
        {
            EngineObject.DestroyImmediate(template);
        }

        foreach (var sprite in Sprites.Values)
        {
            sprite.Destroy();
        }

        Templates.Clear();
        Sprites.Clear();
        Bundle.Unload(true);
    }
}
