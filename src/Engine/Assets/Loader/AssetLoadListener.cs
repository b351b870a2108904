namespace Engine.Assets.Loader;

/// <summary>Told on the main thread when a queued load ends: whether it found the asset, and the handle holding it.</summary>
public delegate void AssetLoadListener(bool success, ResourceHandle handle);
