namespace Engine.Core;

/// <summary>What a copied event keeps of its original's listeners: the described ones, re-pointed.</summary>
internal static class DescribedListeners
{
    public static TDelegate[] CopyFor<TDelegate>(TDelegate[] listeners, Func<EngineObject, EngineObject> remap)
        where TDelegate : Delegate
    {
        var kept = new List<TDelegate>();
        foreach (var listener in listeners)
        {
            if (listener.Target is IDescribedListener described)
            {
                kept.Add((TDelegate)described.CopyFor(remap));
            }
        }

        return kept.Count == 0 ? Array.Empty<TDelegate>() : kept.ToArray();
    }
}
