using Engine.Core;

namespace Engine.Assets.Prefabs;

/// <summary>
/// A scene described in the prefab format: {"name": …, "roots": [object, …]}. Loading builds
/// every root into the current scene; references may cross roots ("RootName/Child").
/// </summary>
public static class SceneFile
{
    public static GameObject[] Load(string json, PrefabOptions? options = null, string source = "scene")
    {
        ArgumentNullException.ThrowIfNull(json);
        var label = $"Scene \"{source}\"";
        var nodes = PrefabParser.ParseScene(json, label);
        var context = new PrefabBuildContext(label, options ?? PrefabOptions.None, isScene: true);
        return PrefabBuilder.Build(nodes, null, context);
    }

    /// <summary>Reads the file and loads it; the file name names it in error messages.</summary>
    public static GameObject[] LoadFile(string path, PrefabOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Load(File.ReadAllText(path), options, Path.GetFileName(path));
    }
}
