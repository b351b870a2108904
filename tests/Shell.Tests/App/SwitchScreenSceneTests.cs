/*
 * Loads the game's real start scene, and altered copies of it, to check how the account switch
 * screen is wired up. Each test opens a ShellWorld, has StartScene build the scene from a folder,
 * then looks at the objects it produced or at the exception it threw. The intact scene is read
 * straight from the game's scene folder. Altered scenes go through Prepare, which writes them with
 * their prefab files into a temporary folder that belongs to one test instance. Prepare therefore
 * has to run before StartScene.Load is given that folder.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Shell.Tests.Util;

namespace Shell.Tests.App;

/// <summary>The account switch screen as the start scene mounts it: wired to its camera, canvas and manager.</summary>
[Collection(UtilSerialCollection.Name)]
public sealed class SwitchScreenSceneTests : IDisposable
{
    private static readonly string GameScenes = Path.Combine(RepoFiles.Root, "game", "scenes");

    /// <summary>
    /// xUnit builds a new instance for each test case, so theory rows do not see each other's scene
    /// files, and Dispose removes the folder with its contents.
    /// </summary>
    private readonly string _scenes = Directory.CreateTempSubdirectory("switch-scene-").FullName;

    public void Dispose() => Directory.Delete(_scenes, true);

    [Fact]
    public void TheStartSceneMountsTheSwitchScreenBehindItsHiddenCameraAndHandsItToTheManager()
    {
        using var world = new ShellWorld(isEditor: false, reachability: Engine.Platform.NetworkReachability.NotReachable);
        var roots = StartScene.Load(GameScenes);

        // The null-forgiving marks check nothing at run time: a missing manager or root shows up
        // as a NullReferenceException here or as a failed assertion below.
        var manager = GameObject.Find("AccountSwitchManager")!.GetComponent<AccountSwitchManager>()!;
        var ui = manager.ui!;
        var camera = Array.Find(roots, r => r.Name == "SwitchCamera")!;
        var canvasObject = Array.Find(roots, r => r.Name == "SwitchCanvas")!;
        var canvas = canvasObject.GetComponent<Canvas>()!;
        Assert.Same(camera, ui.cameraObj);
        Assert.Same(canvasObject, ui.canvasObj);
        Assert.Same(canvasObject.Transform, ui.Transform.Parent);
        Assert.NotNull(ui.Transform.Parent!.GameObject.GetComponent<CanvasScaler>());
        Assert.False(camera.ActiveSelf);
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(camera.GetComponent<Camera>(), canvas.WorldCamera);
        Assert.True(canvas.SortingOrder > GameObject.Find("HotFixCanvas")!.GetComponent<Canvas>()!.SortingOrder);
        Assert.NotNull(ui.sliderProgress);
        Assert.NotNull(ui.labelProgress);
        Assert.True(ui.panel_hor!.ActiveSelf);
        Assert.False(ui.panel_ver!.ActiveSelf);

        // Hidden behind its camera, the screen does not take the pointer; shown, it covers the whole screen.
        world.Frames(1);
        Assert.DoesNotContain(HitsAtTheMiddle(), h => h.IsChildOf(canvasObject.Transform));
        camera.SetActive(true);
        world.Frames(1);
        Assert.True(HitsAtTheMiddle()[0].IsChildOf(ui.panel_hor.Transform));
        Assert.Equal(0f, ui.sliderProgress!.Value);
        Assert.Equal(1f, ui.sliderProgress.MaxValue);
    }

    /// <summary>
    /// Each row holds the root to remove, the object put in its place and a part of the expected
    /// message. Putting in a harmless "Kept" object instead of deleting the text keeps the commas
    /// of the roots list valid, so the load fails over the missing object and not over broken JSON.
    /// </summary>
    public static TheoryData<string, string, string> BrokenScenes => new()
    {
        { "SwitchCamera", "{ \"name\": \"Kept\" }", "no root \"SwitchCamera\"" },
        { "AccountSwitchManager", "{ \"name\": \"Kept\" }", "no AccountSwitchManager" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void ASwitchCanvasWithoutItsCameraOrManagerIsRefusedNamingWhatIsMissing(string missing, string replacement, string message)
    {
        using var world = new ShellWorld(isEditor: false, reachability: Engine.Platform.NetworkReachability.NotReachable);
        var scene = File.ReadAllText(Path.Combine(GameScenes, StartScene.FileName));
        var cut = missing == "SwitchCamera"
            ? "{ \"name\": \"SwitchCamera\", \"active\": false, \"components\": [ \"Camera\" ] }"
            : "{ \"name\": \"AccountSwitchManager\", \"components\": [ \"AccountSwitchManager\" ] }";
        // Replace returns the text unchanged when it finds no match, so this assertion catches a
        // scene file whose wording or spacing has drifted from the literal above. When that entry
        // is reformatted in the scene, the literal must be changed with it.
        Assert.Contains(cut, scene, StringComparison.Ordinal);
        scene = scene.Replace(cut, replacement, StringComparison.Ordinal);
        if (missing == "SwitchCamera")
        {
            // The canvas names its camera; without the camera the reference goes too.
            scene = scene.Replace(", \"WorldCamera\": { \"ref\": \"SwitchCamera\", \"component\": \"Camera\" }", string.Empty, StringComparison.Ordinal);
        }

        Prepare(scene);

        var e = Assert.Throws<InvalidDataException>(() => StartScene.Load(_scenes));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AStartSceneWithoutASwitchCanvasLoadsWithoutTheSwitchScreen()
    {
        using var world = new ShellWorld(isEditor: false, reachability: Engine.Platform.NetworkReachability.NotReachable);
        Prepare("""{ "name": "Start", "roots": [ { "name": "HotFixCanvas", "rectTransform": {}, "components": [ "Canvas" ] } ] }""");

        StartScene.Load(_scenes);

        Assert.NotNull(GameObject.Find("HotFixCanvas/HotFixUI"));
        // Prepare has copied the switch screen's prefab too, so its absence follows from the scene
        // having no switch canvas and not from a missing file.
        Assert.Null(GameObject.Find("SwitchAccUI"));
    }

    /// <summary>
    /// Casts at the centre of the screen and keeps the order of the raycast results, because the
    /// caller takes index 0 as the frontmost hit.
    /// </summary>
    private static List<Transform> HitsAtTheMiddle()
    {
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new Vector2(Screen.Width / 2f, Screen.Height / 2f), hits);
        return hits.ConvertAll(h => h.GameObject.Transform);
    }

    /// <summary>
    /// Works once per test: File.Copy without an overwrite flag throws when the prefab is already
    /// in the folder.
    /// </summary>
    private void Prepare(string scene)
    {
        File.WriteAllText(Path.Combine(_scenes, StartScene.FileName), scene);
        foreach (var prefab in new[] { HotFixUIBehavior.PrefabFile, SwitchAccUIBehavior.PrefabFile })
        {
            File.Copy(Path.Combine(GameScenes, prefab), Path.Combine(_scenes, prefab));
        }
    }
}
