namespace Engine.Assets;

/// <summary>
/// A prefab as stored: the JSON description of a scene-object tree. Instantiating it into scene
/// objects is the prefab service's job; this type only carries the description.
/// </summary>
public sealed class PrefabAsset : Asset
{
    public PrefabAsset(string name, string json)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(json);
        Json = json;
    }

    public string Json { get; private set; }

    protected override void ReleaseData() => Json = string.Empty;
}
