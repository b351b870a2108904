namespace Engine.Assets;

/// <summary>
/// Something loaded out of an asset bundle: a text, a texture, a sprite, a clip, a prefab, a material.
/// Destroying an asset drops its data; code that still holds it sees <see cref="IsDestroyed"/>.
/// </summary>
public abstract class Asset
{
    protected Asset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
    }

    /// <summary>The asset's name inside its bundle (or the name it was created with).</summary>
#pragma warning disable IDE1006 // Scripts know assets by this lower-case member name.
    public string name { get; set; }
#pragma warning restore IDE1006

    public bool IsDestroyed { get; private set; }

    /// <summary>Releases the asset's data. Safe to call more than once.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        ReleaseData();
    }

    /// <summary>Drops the data the asset holds; called once by <see cref="Destroy"/>.</summary>
    protected abstract void ReleaseData();

    public override string ToString() => $"{name} ({GetType().Name})";
}
