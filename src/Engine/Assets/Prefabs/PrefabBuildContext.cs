using Engine.Core;

namespace Engine.Assets.Prefabs;

/// <summary>What one build knows: where the description came from, its roots, and how assets are found.</summary>
internal sealed class PrefabBuildContext
{
    private readonly List<Transform> _roots = new();

    public PrefabBuildContext(string source, PrefabOptions options, bool isScene)
    {
        Source = source;
        Options = options;
        IsScene = isScene;
    }

    public string Source { get; }

    public PrefabOptions Options { get; }

    /// <summary>In a scene, plain paths start with a root's name; in a prefab they start below its one root.</summary>
    public bool IsScene { get; }

    public IReadOnlyList<Transform> Roots => _roots;

    public void AddRoot(Transform root) => _roots.Add(root);

    public Type ComponentType(string name, PrefabPlace where)
    {
        try
        {
            return ComponentTypes.Find(name);
        }
        catch (KeyNotFoundException e)
        {
            throw new PrefabException($"{Source}: {where}: {e.Message}");
        }
    }

    /// <summary>
    /// "A/B" from the prefab's root (in a scene: from the root named A), "" the prefab's root;
    /// "./A", "../A" from the object holding the member. Paths never leave the built objects.
    /// </summary>
    public Transform? ResolvePath(string path, Transform owner)
    {
        if (path == "." || path == ".." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal))
        {
            return Walk(owner, path);
        }

        if (!IsScene)
        {
            return path.Length == 0 ? _roots[0] : _roots[0].Find(path);
        }

        var cut = path.IndexOf('/');
        var first = cut < 0 ? path : path[..cut];
        foreach (var root in _roots)
        {
            if (root.Name == first)
            {
                var found = cut < 0 ? root : root.Find(path[(cut + 1)..]);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private Transform? Walk(Transform from, string path)
    {
        Transform? current = from;
        foreach (var segment in path.Split('/'))
        {
            if (segment is "." or "")
            {
                continue;
            }

            if (segment == "..")
            {
                current = IsBuiltRoot(current) ? null : current.Parent;
            }
            else
            {
                current = current.Find(segment);
            }

            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    private bool IsBuiltRoot(Transform t)
    {
        foreach (var root in _roots)
        {
            if (ReferenceEquals(root, t))
            {
                return true;
            }
        }

        return false;
    }
}
