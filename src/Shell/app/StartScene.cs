using Engine.Assets.Prefabs;
using Engine.Core;

/// <summary>
/// Lays out the start scene: the scene file "Start.json" of the game's scenes folder, with the update
/// screen's prefab mounted under "HotFixCanvas" (where start-up finds "HotFixUI").
/// </summary>
public static class StartScene
{
    public const string FileName = "Start.json";

    public static GameObject[] Load(string scenesFolder)
    {
        ArgumentNullException.ThrowIfNull(scenesFolder);
        var roots = SceneFile.LoadFile(Path.Combine(scenesFolder, FileName));
        var canvas = Array.Find(roots, r => r.Name == "HotFixCanvas")
            ?? throw new InvalidDataException($"{FileName} has no root \"HotFixCanvas\" for the update screen.");
        var prefab = Path.Combine(scenesFolder, HotFixUIBehavior.PrefabFile);
        Prefab.Instantiate(File.ReadAllText(prefab), canvas.Transform, source: HotFixUIBehavior.PrefabFile);
        return roots;
    }
}
