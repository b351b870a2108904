using Engine.Assets.Prefabs;
using Engine.Core;

/// <summary>
/// Lays out the start scene: the scene file "Start.json" of the game's scenes folder, with the update
/// screen's prefab mounted under "HotFixCanvas" (where start-up finds "HotFixUI") and, when the scene has
/// a "SwitchCanvas", the account switch screen mounted under it and wired to its camera, its canvas and
/// the scene's <see cref="AccountSwitchManager"/>.
/// </summary>
public static class StartScene
{
    public const string FileName = "Start.json";

    public const string SwitchCanvasName = "SwitchCanvas";

    public const string SwitchCameraName = "SwitchCamera";

    public static GameObject[] Load(string scenesFolder)
    {
        ArgumentNullException.ThrowIfNull(scenesFolder);
        var roots = SceneFile.LoadFile(Path.Combine(scenesFolder, FileName));
        var canvas = Array.Find(roots, r => r.Name == "HotFixCanvas")
            ?? throw new InvalidDataException($"{FileName} has no root \"HotFixCanvas\" for the update screen.");
        var prefab = Path.Combine(scenesFolder, HotFixUIBehavior.PrefabFile);
        Prefab.Instantiate(File.ReadAllText(prefab), canvas.Transform, source: HotFixUIBehavior.PrefabFile);
        MountSwitchScreen(roots, scenesFolder);
        return roots;
    }

    private static void MountSwitchScreen(GameObject[] roots, string scenesFolder)
    {
        var canvas = Array.Find(roots, r => r.Name == SwitchCanvasName);
        if (canvas == null)
        {
            return;
        }

        // The camera's object is what a switch shows and hides, so a switch screen without one would stay on top for good.
        var camera = Array.Find(roots, r => r.Name == SwitchCameraName)
            ?? throw new InvalidDataException($"{FileName} has a \"{SwitchCanvasName}\" but no root \"{SwitchCameraName}\" to show it through.");
        var manager = roots.SelectMany(r => r.GetComponentsInChildren<AccountSwitchManager>(true)).FirstOrDefault()
            ?? throw new InvalidDataException($"{FileName} has a \"{SwitchCanvasName}\" but no AccountSwitchManager to drive it.");
        var screen = Prefab.Instantiate(File.ReadAllText(Path.Combine(scenesFolder, SwitchAccUIBehavior.PrefabFile)), canvas.Transform, source: SwitchAccUIBehavior.PrefabFile);
        var ui = screen.GetComponent<SwitchAccUIBehavior>()
            ?? throw new InvalidDataException($"{SwitchAccUIBehavior.PrefabFile} has no SwitchAccUIBehavior on its root.");
        ui.cameraObj = camera;
        ui.canvasObj = canvas;
        manager.ui = ui;
    }
}
