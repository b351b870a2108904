using Engine.Assets.Loader;

public sealed partial class IResourcesManager
{
    /// <summary>Releases one category unless it is protected or has no loader.</summary>
    public void ReleaseUI(string? className)
    {
        var key = CategoryKey(className);
        if (IsKeyIn(key) || !_resLoaders.TryGetValue(key, out var loader))
        {
            return;
        }

        RemoveAllObj(key);
        loader.Recycle();
        _resLoaders.Remove(key);
    }

    /// <summary>Releases "battle", "other" and every category whose lower-case name contains "adapter".</summary>
    public void ReleaseBattle() =>
        ReleaseWhere(key => key == "battle" || key == DefaultCategory || key.ToLowerInvariant().Contains("adapter", StringComparison.Ordinal));

    /// <summary>Releases every category that is not protected.</summary>
    public void ReleaseAll() => ReleaseWhere(key => !IsKeyIn(key));

    /// <summary>Releases every category outside the three kept screens (case-sensitive), then empties the object pools.</summary>
    public void ReleaseChangeScreen()
    {
        ReleaseWhere(key => !key.Contains("RoleInfoUIBehavior", StringComparison.Ordinal)
            && !key.Contains("UIRootBehavior", StringComparison.Ordinal)
            && !key.Contains("UILayoutBehavior", StringComparison.Ordinal));
        ClearObjectPools();
    }

    /// <summary>
    /// Before a hot-update restart: empties the object pools, recycles every category's loader and
    /// forgets every category; recorded instances stay. True.
    /// </summary>
    public bool ReStartRelease()
    {
        ClearObjectPools();
        foreach (var loader in _resLoaders.Values)
        {
            loader.Recycle();
        }

        _resLoaders.Clear();
        return true;
    }

    private bool IsKeyIn(string key) => Array.IndexOf(cantDelete, key.ToLowerInvariant()) >= 0;

    private void ReleaseWhere(Func<string, bool> selected)
    {
        var released = new List<string>();
        foreach (var (key, loader) in _resLoaders)
        {
            if (!selected(key))
            {
                continue;
            }

            RemoveAllObj(key);
            loader.Recycle();
            released.Add(key);
        }

        foreach (var key in released)
        {
            _resLoaders.Remove(key);
        }
    }

    // Only pools that exist are cleared: a release must not make the pool manager and its root.
    private static void ClearObjectPools()
    {
        if (SG.ResourceManager.Exists)
        {
            SG.ResourceManager.Instance.ClearPool();
        }
    }
}
