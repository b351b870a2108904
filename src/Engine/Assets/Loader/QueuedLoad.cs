namespace Engine.Assets.Loader;

/// <summary>A load waiting in a loader's queue or running: its handle, listener and the frame it started in.</summary>
internal sealed class QueuedLoad
{
    public QueuedLoad(ResourceHandle handle, AssetLoadListener? listener)
    {
        Handle = handle;
        Listener = listener;
    }

    public ResourceHandle Handle { get; }

    public AssetLoadListener? Listener { get; }

    public int StartFrame { get; set; }

    /// <summary>The bundle file from the table; null when the name is not in it.</summary>
    public string? BundleFile { get; set; }
}
