/*
 * Loads the real start scene from the source tree and checks that the objects and components
 * start-up looks up by name are there, then runs one frame and checks what start-up made of them.
 * It guards the scene file against renamed or moved objects, which the scenes built in code by
 * other tests would not reveal.
 */
using Engine.Core;
using Shell.Tests.Util;

namespace Shell.Tests.App;

[Collection(UtilSerialCollection.Name)]
public sealed class StartSceneTests
{
    [Fact]
    public void StartSceneFileHoldsTheObjectsStartUpFindsByName()
    {
        using var world = new ShellWorld(isEditor: false, reachability: Engine.Platform.NetworkReachability.NotReachable);
        StartScene.Load(Path.Combine(RepoFiles.Root, "game", "scenes"));

        var scriptRoot = GameObject.Find("ScriptRoot")!;
        var main = scriptRoot.GetComponent<Main>();
        Assert.NotNull(main);
        Assert.Equal("Root", scriptRoot.Transform.Parent!.GameObject.Name);
        Assert.NotNull(GameObject.Find("IResMgr")!.GetComponent<IResourcesManager>());
        Assert.NotNull(GameObject.Find("HotFixCanvas")!.Transform.Find("HotFixUI")!.GameObject.GetComponent<HotFixUIBehavior>());
        foreach (var name in new[] { "LogManager", "Console4Build", "IDebugger", "ShowFPS" })
        {
            Assert.NotNull(GameObject.Find(name));
        }

        // SDKControl must be absent from the file, so the one found after the frame was created by
        // start-up.
        Assert.Null(GameObject.Find("SDKControl"));

        world.Frames(1);

        Assert.Same(main, Provider.CoroutineStarter);
        Assert.NotNull(main!.HotFixUIObject);
        Assert.Same(scriptRoot.Transform.Parent, GameObject.Find("SDKControl")!.Transform.Parent);

        // Without network the screen's own tips panel offers the retry.
        Assert.True(GameObject.Find("HotFixUI")!.GetComponent<HotFixUIBehavior>()!.tipsPanel!.ActiveSelf);
    }
}
