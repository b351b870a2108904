namespace Engine.Assets.Prefabs;

/// <summary>A prefab or scene description that cannot be built: bad JSON, an unknown component type or field, a reference to nothing.</summary>
public sealed class PrefabException : Exception
{
    public PrefabException(string message)
        : base(message)
    {
    }

    public PrefabException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
