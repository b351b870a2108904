public sealed partial class IResourcesManager
{
    /// <summary>
    /// Before a hot-update restart: empties the object pools, recycles every category's loader and
    /// forgets every category; recorded instances stay. True.
    /// </summary>
    public bool ReStartRelease()
    {
        ReleaseForRestart();
        return true;
    }

    partial void ReleaseForRestart();
}
