namespace Engine.Assets.Loader;

/// <summary>What a load asks for, for callers that cannot name a C# type (scripts): each stands for one asset type.</summary>
public enum AssetLoadKind
{
    Sprite = 0,
    Texture = 1,
    Material = 2,
    AudioClip = 3,

    /// <summary>A prefab's template scene object.</summary>
    Prefab = 4,
    Text = 5,
}
