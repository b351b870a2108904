using Engine.Tasks;

namespace Engine.Assets.Loader;

/// <summary>
/// One queued load. <see cref="Asset"/> is the loaded object once <see cref="IsDone"/> (an
/// <see cref="Asset"/>, or a template <see cref="Engine.Core.GameObject"/> for prefabs), null
/// when the load failed; <see cref="Error"/> then says why. A task can wait on it.
/// </summary>
public sealed class ResourceHandle : IAsyncOperation
{
    internal ResourceHandle(string assetName, Type assetType)
    {
        AssetName = assetName;
        AssetType = assetType;
    }

    public string AssetName { get; }

    public Type AssetType { get; }

    public object? Asset { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool Success => IsDone && Asset is not null;

    public string? Error { get; internal set; }

    public float Progress => IsDone ? 1f : 0f;

    public override string ToString() => $"{AssetName} ({AssetType.Name}): {(IsDone ? Success ? "loaded" : "failed" : "pending")}";
}
