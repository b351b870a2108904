using Engine.Rendering;

namespace Engine.Assets.Prefabs;

/// <summary>
/// Where asset references of a prefab come from. The resolver is asked first (asset name and the
/// type the member wants); the bundle is searched when there is no resolver or it returns null.
/// From the bundle, a texture asked for as a sprite gives a sprite of the whole texture (made
/// once per options object), and a sprite asked for as a texture gives its texture.
/// </summary>
public sealed class PrefabOptions
{
    public static readonly PrefabOptions None = new();

    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public AssetBundle? Bundle { get; init; }

    public Func<string, Type, Asset?>? ResolveAsset { get; init; }

    internal Asset? Find(string name, Type type)
    {
        var found = ResolveAsset?.Invoke(name, type);
        if (found is not null && !found.IsDestroyed)
        {
            return found;
        }

        if (Bundle is not { IsUnloaded: false } bundle || !bundle.Contains(name))
        {
            return null;
        }

        var asset = bundle.LoadAsset(name);
        if (type == typeof(Sprite) && asset is Texture2D texture)
        {
            lock (_sprites)
            {
                if (!_sprites.TryGetValue(name, out var whole) || whole.IsDestroyed || whole.Texture.IsDestroyed)
                {
                    _sprites[name] = whole = Sprite.Create(name, texture);
                }

                return whole;
            }
        }

        if (type == typeof(Texture2D) && asset is Sprite sprite)
        {
            return sprite.Texture;
        }

        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }
}
