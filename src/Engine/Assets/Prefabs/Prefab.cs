using Engine.Core;

namespace Engine.Assets.Prefabs;

/// <summary>
/// Instantiates prefabs: JSON descriptions of a scene-object tree (see the folder's README for
/// the format). The copy keeps the described names; it is placed under <c>parent</c>, or as a
/// root of the current scene. Components see their described values already in Awake.
/// </summary>
public static class Prefab
{
    public static GameObject Instantiate(PrefabAsset prefab, Transform? parent = null, PrefabOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        if (prefab.IsDestroyed)
        {
            throw new PrefabException($"Prefab \"{prefab.name}\" is destroyed (its bundle was unloaded).");
        }

        return Instantiate(prefab.Json, parent, options, prefab.name);
    }

    /// <param name="source">Names the description in error messages (the prefab's asset name).</param>
    public static GameObject Instantiate(string json, Transform? parent = null, PrefabOptions? options = null, string source = "prefab")
    {
        ArgumentNullException.ThrowIfNull(json);
        var label = $"Prefab \"{source}\"";
        var node = PrefabParser.ParsePrefab(json, label);
        var context = new PrefabBuildContext(label, options ?? PrefabOptions.None, isScene: false);
        return PrefabBuilder.Build([node], parent, context)[0];
    }

    /// <summary>Checks a description without building it: bad JSON or shape throws <see cref="PrefabException"/>.</summary>
    public static void Validate(string json, string source = "prefab") => PrefabParser.ParsePrefab(json, $"Prefab \"{source}\"");
}
