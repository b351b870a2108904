/*
 * Runs the object pools of ResourceManager against real bundle files in a test world. The
 * constructor writes two bundles and the table that maps asset names to them, and then starts an
 * IResourcesManager, through which the pools find their templates. The tests then create pools
 * directly or by a first request, pop and push objects, load templates over several frames, and
 * release everything in different ways. Frames have to be run by hand through the world before
 * asynchronous loads finish or destroyed objects count as gone.
 */
using Engine.Assets;
using Engine.Assets.Loader;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using SG;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Resources;

[Collection(UtilSerialCollection.Name)]
public sealed class ObjectPoolTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world exists by the time
    /// Application.PersistentDataPath is read there.
    /// </summary>
    private readonly ShellWorld _world = new();
    private readonly IResourcesManager _resources;

    public ObjectPoolTests()
    {
        var folder = Application.PersistentDataPath + "/AssetBundles/";
        Directory.CreateDirectory(folder + "Android/Bundles");
        var png = ImageConversion.EncodeToPNG(new byte[4 * 4 * 4], 4, 4, true);
        var units = new AssetBundleWriter()
            .AddPrefab("Bullet", """{ "name": "Bullet", "children": [ { "name": "Trail" } ] }""")
            .ToArray();
        // The prefab's RawImage refers to a texture in the same bundle, so a test can tell from
        // the texture whether the bundle's assets survived a release.
        var fx = new AssetBundleWriter()
            .AddTexture("spark_tex", png)
            .AddPrefab("Spark", """{ "name": "Spark", "rectTransform": {}, "components": [ { "type": "RawImage", "fields": { "Texture": { "asset": "spark_tex" } } } ] }""")
            .ToArray();
        File.WriteAllBytes(folder + "Android/Bundles/units.ab", units);
        File.WriteAllBytes(folder + "Android/Bundles/fx.ab", fx);
        Shell.Tests.Infrastructure.CommittedManifest.Vouch(XmlType.Res, "units.ab", units);
        Shell.Tests.Infrastructure.CommittedManifest.Vouch(XmlType.Res, "fx.ab", fx);
        var table = new ResourceTable();
        table.Set("Bullet", "units.ab");
        table.Set("Spark", "fx.ab");
        table.Set("spark_tex", "fx.ab");
        // The stream is closed before InitResMgr runs below, so the table is complete on disk when
        // the manager starts.
        using (var stream = File.Create(folder + ResourceTable.FileName))
        {
            table.WriteTo(stream);
        }

        _resources = new GameObject("IResMgr").AddComponent<IResourcesManager>();
        _resources.InitResMgr();
    }

    private static ResourceManager Pools => ResourceManager.Instance;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The idle count is max(size, 1) + 1: sizes 0 and 1 both give 2, and 5 gives 6.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    public void APoolStartsWithOneIdleObjectMoreThanAskedAndAtLeastTwo(int size, int idle)
    {
        Assert.True(Pools.InitIncreamentPool("Bullet", size));

        var pool = Pools.Pools["Bullet"];
        Assert.Equal(idle, pool.IdleCount);
        Assert.Equal("Pool: Bullet", pool.Root.Name);
        Assert.Same(Pools.Root.Transform, pool.Root.Transform.Parent);
        Assert.Equal(idle, pool.Root.Transform.ChildCount);
        Assert.All(Enumerable.Range(0, idle), i => Assert.Equal("Bullet", pool.Root.Transform.GetChild(i).GameObject.Name));
        Assert.Equal("ResourceManager", Pools.Root.Name);
        // The common root is inactive, and this is what keeps pooled objects out of sight whatever
        // their own active flag says.
        Assert.False(Pools.Root.ActiveSelf);
        Assert.True(Pools.Root.IsPersistent);
    }

    [Fact]
    public void AnIncrementPoolGrowsByOneBeforeEachPopOfItsLastObject()
    {
        Assert.True(Pools.InitPool("Bullet", 1, PoolInflationType.INCREMENT, false));
        var pool = Pools.Pools["Bullet"];

        var counts = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            Assert.NotNull(pool.Pop(false));
            counts.Add(pool.IdleCount);
        }

        // 2 idle: pop → 1; then each pop first grows the last one by one, so one stays idle.
        Assert.Equal([1, 1, 1, 1], counts);
        // Five objects exist by now: the 2 made at the start plus one for each of the last three
        // pops. Four are out and one is idle.
        Assert.Equal(4, pool.InUsed);
    }

    [Fact]
    public void ADoublePoolWithThreeInUseGrowsByFour()
    {
        // Size 3 starts the pool with 4 idle objects, so the three pops below leave one, the state
        // in which the next pop has to grow the pool first.
        Assert.True(Pools.InitPool("Bullet", 3, PoolInflationType.DOUBLE, false));
        var pool = Pools.Pools["Bullet"];
        for (var i = 0; i < 3; i++)
        {
            pool.Pop(false);
        }

        Assert.Equal(1, pool.IdleCount);
        Assert.Equal(3, pool.InUsed);

        // Growth is the idle count plus the used count, so 1 idle becomes 5 before this object
        // leaves.
        pool.Pop(false);

        // Grown by 1 + 3 = 4, then one taken.
        Assert.Equal(4, pool.IdleCount);
        Assert.Equal(4, pool.InUsed);
    }

    [Fact]
    public void PushTakesOnlyASameNamedObjectThatIsNotIdleAlready()
    {
        Pools.InitIncreamentPool("Bullet", 3);
        var pool = Pools.Pools["Bullet"];
        var taken = pool.Pop(true)!;
        // Size 3 gave 4 idle objects and one was popped, so this is 3.
        var idle = pool.IdleCount;

        // The first child is still idle; taking it again would put one object into the pool twice
        // and later hand it to two callers.
        pool.Push(pool.Root.Transform.GetChild(0).GameObject);
        Assert.Equal(idle, pool.IdleCount);

        // A foreign name is refused without side effects: the object is neither counted nor moved
        // under the pool's root.
        var stranger = new GameObject("Rock");
        pool.Push(stranger);
        Assert.Equal(idle, pool.IdleCount);
        Assert.Null(stranger.Transform.Parent);

        pool.Push(taken);
        Assert.Equal(idle + 1, pool.IdleCount);
        Assert.Equal(0, pool.InUsed);
        Assert.False(taken.ActiveSelf);
        Assert.Same(pool.Root.Transform, taken.Transform.Parent);

        // A second push of the same object must change nothing, or the used count would fall to -1
        // and the idle count would rise to 5.
        pool.Push(taken);
        Assert.Equal(idle + 1, pool.IdleCount);
        Assert.Equal(0, pool.InUsed);
    }

    [Fact]
    public void PoppedObjectsStayInvisibleUntilReparentedAndKeepThePoolsName()
    {
        // No pool was set up beforehand: the first request makes one with the given size of 2, and
        // the second request draws from it.
        var shown = Pools.GetObjectFromPool("Bullet", true, 2)!;
        var hidden = Pools.GetObjectFromPool("Bullet", false, 2)!;

        Assert.True(shown.ActiveSelf);
        // The object is active itself but still sits below the inactive root, so the caller has to
        // give it a new parent before it shows.
        Assert.False(shown.ActiveInHierarchy);
        Assert.False(hidden.ActiveSelf);

        var stage = new GameObject("Stage");
        shown.Transform.SetParent(stage.Transform, false);
        hidden.Transform.SetParent(stage.Transform, false);
        Assert.True(shown.ActiveInHierarchy);
        Assert.False(hidden.ActiveInHierarchy);

        Assert.Equal("Bullet", hidden.Name);
        // Collect gets no pool name and must find the pool from the object itself, which is why
        // the name has to stay that of the pool.
        Assert.True(Pools.Collect(hidden));
        Assert.Same(Pools.Pools["Bullet"].Root.Transform, hidden.Transform.Parent);
    }

    [Fact]
    public void CollectingATransformResetsItsScaleDetachesAndHidesIt()
    {
        var obj = Pools.GetObjectFromPool("Bullet", true, 1)!;
        var stage = new GameObject("Stage");
        obj.Transform.SetParent(stage.Transform, false);
        obj.Transform.LocalScale = new Vector3(3, 3, 3);

        // The scale is changed first so that the reset can be seen. No frame is run afterwards:
        // collecting takes effect within the call.
        Assert.True(Pools.Collect(obj.Transform));

        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.False(obj.ActiveSelf);
        Assert.Equal(0, stage.Transform.ChildCount);
        Assert.Equal(0, Pools.Pools["Bullet"].InUsed);
    }

    [Fact]
    public void MissingTemplatesAndAbsentObjectsAreErrors()
    {
        Assert.False(Pools.InitPool("Nothing", 2, PoolInflationType.INCREMENT, false));
        Assert.True(_world.HasLogged("InitPoo-l failed, cause cannot find prefab :Nothing"));
        Assert.Null(Pools.GetObjectFromPool("Nothing", true, 3));
        // With size 0 a missing pool is not created, so the request gives null although the
        // template exists. Once a pool exists, size 0 is enough to draw from it.
        Assert.Null(Pools.GetObjectFromPool("Bullet", true, 0));
        Assert.False(Pools.IsPoolExist("Bullet"));

        Assert.Equal("GameObject to collect cannot be null.", Assert.Throws<ArgumentException>(() => Pools.Collect((GameObject?)null)).Message);
        Assert.Equal("Transform to collect cannot be null.", Assert.Throws<ArgumentException>(() => Pools.Collect((Transform?)null)).Message);
        Assert.False(Pools.Collect(new GameObject("NeverPooled")));
    }

    [Fact]
    public void AsyncPoolCallsBackOnALaterFrameAndAskersDuringTheLoadAreNotHeard()
    {
        var finished = 0;
        var later = 0;
        GameObject? taken = null;
        Pools.InitPoolAsync("Bullet", 2, () => finished++, PoolInflationType.INCREMENT);
        // The name is already loading, so this request neither starts a second load nor has its
        // callback kept: later is still 0 once the pool is ready.
        Pools.InitPoolAsync("Bullet", 2, () => later++, PoolInflationType.INCREMENT);
        Assert.False(Pools.IsPoolExist("Bullet"));
        Assert.Contains("Bullet", Pools.Loading);

        Assert.True(_world.FramesUntil(() => finished == 1, 200));
        Assert.True(Pools.IsPoolExist("Bullet"));
        Assert.Empty(Pools.Loading);
        Assert.Equal(0, later);

        // The pool exists now, so both calls answer before they return; no frame runs between them
        // and the assertions.
        Pools.InitPoolAsync("Bullet", 2, () => later++, PoolInflationType.INCREMENT);
        Pools.GetObjectFromPoolAsync("Bullet", false, 0, o => taken = o);
        Assert.Equal(1, later);
        Assert.Equal("Bullet", taken!.Name);
    }

    [Fact]
    public void AFailedAsyncTemplateLoadIsLoggedAndDoesNotSilenceLaterCalls()
    {
        var calls = 0;
        Pools.GetObjectFromPoolAsync("Ghost", true, 2, _ => calls++);
        Assert.Contains("Ghost", Pools.Loading);

        Assert.True(_world.FramesUntil(() => _world.HasLogged("InitPool failed, cause cannot find prefab :Ghost"), 200));
        Assert.Empty(Pools.Loading);
        // The asker is not told of a failed load through its callback; the log is the sign of it.
        Assert.Equal(0, calls);

        // The name is free again: a second asker starts a load of its own (and is told of its failure too).
        Pools.GetObjectFromPoolAsync("Ghost", true, 2, _ => calls++);
        Assert.Contains("Ghost", Pools.Loading);
        Assert.True(_world.FramesUntil(() => Pools.Loading.Count == 0, 200));
        // Two loads, two messages: had the name stayed in Loading after the first failure, the
        // second request would have been swallowed and the count would be 1.
        Assert.Equal(2, _world.Messages(LogType.Error).Count(m => m == "InitPool failed, cause cannot find prefab :Ghost"));
    }

    [Fact]
    public void ClearPoolDestroysUnkeptPoolsAndKeepsKeptOnesWithTheirArt()
    {
        Assert.True(Pools.InitIncreamentPool("Bullet", 2));
        Assert.True(Pools.InitIncreamentPool("Spark", 2));
        // Asking for a pool that exists succeeds and marks it as kept through the last argument;
        // the size of 0 does not shrink it.
        Assert.True(Pools.InitPool("Spark", 0, PoolInflationType.INCREMENT, true));
        var bullet = Pools.GetObjectFromPool("Bullet", true, 0)!;
        var spark = Pools.GetObjectFromPool("Spark", true, 0)!;
        // Held in a local because the pool's entry is gone after the clear, while the root must
        // still be checked for destruction.
        var bulletRoot = Pools.Pools["Bullet"].Root;

        Pools.ClearPool();
        _world.Frames(2);

        Assert.False(Pools.IsPoolExist("Bullet"));
        Assert.True(bulletRoot.IsDestroyed);
        Assert.True(Pools.IsPoolExist("Spark"));
        // The pool category is dropped even though a kept pool remains, so that pool's hold on its
        // bundle cannot depend on the category.
        Assert.DoesNotContain(ResourceManager.PoolCategory, _resources.Categories);

        // The kept pool's template bundle is still held, so its objects keep their texture.
        Assert.Equal(0, AssetLoaderService.HolderCount("units.ab"));
        Assert.True(AssetLoaderService.HolderCount("fx.ab") > 0);
        var texture = spark.GetComponent<RawImage>()!.Texture;
        Assert.NotNull(texture);
        Assert.False(texture!.IsDestroyed);

        // Collecting after the clear: an object of a cleared pool is destroyed, one of a kept pool goes back.
        Assert.True(Pools.Collect(bullet));
        Assert.True(Pools.Collect(spark));
        // The destruction of the bullet is complete after a frame, so it is checked only then.
        _world.Frames(1);
        Assert.True(bullet.IsDestroyed);
        Assert.False(spark.IsDestroyed);
        Assert.Same(Pools.Pools["Spark"].Root.Transform, spark.Transform.Parent);

        // And a restart release (which recycles every category) leaves the kept pool's art alone too.
        _resources.ReStartRelease();
        _world.Frames(1);
        Assert.False(texture.IsDestroyed);
        // Size 0 would give null if the pool were missing, so this also proves that the kept pool
        // outlived the restart release.
        Assert.NotNull(Pools.GetObjectFromPool("Spark", true, 0));
    }

    [Fact]
    public void RestartReleaseEmptiesThePools()
    {
        Pools.InitIncreamentPool("Bullet", 1);

        // This pool was not marked as kept, so the restart release removes it, unlike the kept one
        // in the test above.
        Assert.True(_resources.ReStartRelease());

        Assert.False(Pools.IsPoolExist("Bullet"));
        Assert.Empty(_resources.Categories);
    }

    [Fact]
    public void ReleasingWithoutPoolsMakesNoPoolManager()
    {
        _resources.ReStartRelease();
        _resources.ReleaseChangeScreen();

        // Asks Exists rather than the Pools property, so that the check itself does not go through
        // Instance.
        Assert.False(ResourceManager.Exists);
    }
}
