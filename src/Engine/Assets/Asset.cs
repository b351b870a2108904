using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Something loaded out of an asset bundle: a text, a texture, a sprite, a clip, a prefab, a material.
/// Assets are engine objects: a destroyed asset drops its data and compares equal to null.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name)
        : base(name ?? throw new ArgumentNullException(nameof(name)))
    {
    }

    /// <summary>The asset's name inside its bundle (or the name it was created with).</summary>
#pragma warning disable IDE1006 // Scripts know assets by this lower-case member name.
    public string name
    {
        get => Name;
        set => Name = value;
    }
#pragma warning restore IDE1006

    /// <summary>Releases the asset's data now. Safe to call more than once.</summary>
    public void Destroy() => DestroyImmediate(this);

    protected internal sealed override void OnDestroyed() => ReleaseData();

    /// <summary>Drops the data the asset holds; called once when the asset is destroyed.</summary>
    protected abstract void ReleaseData();
}
