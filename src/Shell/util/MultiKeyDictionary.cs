/// <summary>
/// A dictionary addressed by a pair of keys: <typeparamref name="T1"/> to inner dictionaries of
/// <typeparamref name="T2"/> to <typeparamref name="T3"/>.
/// </summary>
public class MultiKeyDictionary<T1, T2, T3> : Dictionary<T1, Dictionary<T2, T3>>
    where T1 : notnull
    where T2 : notnull
{
    /// <summary>The inner dictionary for <paramref name="key"/>; reading an unknown key adds an empty one and returns it.</summary>
    public new Dictionary<T2, T3> this[T1 key]
    {
        get
        {
            if (!TryGetValue(key, out var inner))
            {
                inner = new Dictionary<T2, T3>();
                Add(key, inner);
            }

            return inner;
        }
    }

    /// <summary>Whether the pair is present; adds nothing.</summary>
    public bool ContainsKey(T1 key1, T2 key2) => TryGetValue(key1, out var inner) && inner.ContainsKey(key2);
}
