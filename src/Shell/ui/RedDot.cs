using Engine.Core;

/// <summary>One notification marker of the scripts' marker tree, as the UI asset describes it; no behaviour of its own.</summary>
public class RedDot : Behaviour
{
    public string rootName = string.Empty;
    public string dotName = string.Empty;
    public string parentName = string.Empty;
    public bool isLeaf;
    public List<int> triggerIds = new();

    public string GetRootName() => rootName;

    public string GetName() => dotName;

    public string GetParentName() => parentName;

    /// <summary>The list itself, so a script's changes reach the marker.</summary>
    public List<int> GetTriggerIds() => triggerIds;
}
