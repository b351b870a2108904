/*
 * Checks how IResourcesManager loads assets by category and which categories each kind of release
 * drops. The constructor writes one bundle with a texture and a prefab, and the table that names
 * them, before it starts the manager. A category has a loader, listed in Categories, and
 * separately a record of the instances made under its name; the tests follow both, since a release
 * may drop the loader and leave the instances alive. Asynchronous loads and deferred destruction
 * need frames run through the world.
 */
using Engine.Assets;
using Engine.Assets.Loader;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Shell.Tests.App;
using Shell.Tests.Util;

namespace Shell.Tests.Resources;

[Collection(UtilSerialCollection.Name)]
public sealed class ResourcesManagerTests : IDisposable
{
    private readonly ShellWorld _world = new();
    private readonly IResourcesManager _manager;

    public ResourcesManagerTests()
    {
        var folder = Application.PersistentDataPath + "/AssetBundles/";
        Directory.CreateDirectory(folder + "Android/Bundles");
        var png = ImageConversion.EncodeToPNG(new byte[4 * 4 * 4], 4, 4, true);
        var ui = new AssetBundleWriter()
            .AddTexture("gold", png)
            .AddPrefab("panel", """{ "name": "Panel", "children": [ { "name": "Inner" } ] }""")
            .ToArray();
        File.WriteAllBytes(folder + "Android/Bundles/ui.ab", ui);
        Shell.Tests.Infrastructure.CommittedManifest.Vouch(XmlType.Res, "ui.ab", ui);
        var table = new ResourceTable();
        table.Set("gold", "ui.ab");
        table.Set("panel", "ui.ab");
        // Closing the stream before InitResMgr makes sure the whole table is on disk when the
        // manager starts.
        using (var stream = File.Create(folder + ResourceTable.FileName))
        {
            table.WriteTo(stream);
        }

        _manager = new GameObject("IResMgr").AddComponent<IResourcesManager>();
        _manager.InitResMgr();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void FoldersInAPathAreIgnored()
    {
        Texture2D? first = null;
        Texture2D? second = null;
        // Of the path ui/icons/gold the last segment, gold, is looked up, so both calls reach one
        // table entry and one texture object.
        _manager.LoadTextureSync("shop", "ui/icons/gold", t => first = t);
        _manager.LoadTextureSync("shop", "gold", t => second = t);

        Assert.NotNull(first);
        Assert.Same(first, second);
    }

    [Fact]
    public void UnknownNamesGiveNoneAndSyncCallbacksStillRun()
    {
        var calls = new List<Sprite?>();
        _manager.LoadSpriteSync("shop", "nothing", calls.Add);

        // One element that is null: the callback ran exactly once, without a sprite.
        Assert.Equal([null], calls);
        Assert.Null(_manager.LoadPrefabSync("shop", "nothing"));
    }

    [Fact]
    public void AsyncLoadCallsBackOnALaterFrameAndAFailedOneOnlyLogs()
    {
        GameObject? made = null;
        var failures = 0;
        _manager.InstantiateLoadAsync("shop", "ui/panel", g => made = g);
        _manager.LoadTextureAsync("shop", "missing", _ => failures++);
        Assert.Null(made);

        Assert.True(_world.FramesUntil(() => made != null, 200));
        // The extra frames give the failed load time to call back wrongly; without them a failure
        // count of 0 would prove little.
        _world.Frames(5);

        Assert.StartsWith("Panel", made!.Name, StringComparison.Ordinal);
        Assert.Contains(made, _manager.RecordedUnder("shop")!);
        Assert.Equal(0, failures);
        Assert.True(_world.HasLogged("-----------> Error Load Texture: missing"));
    }

    /// <summary>
    /// MainUIBehavior and the all-lowercase chatuibehavior are both kept, which shows that
    /// protection ignores case here, while ShopUIBehavior goes together with its instance.
    /// </summary>
    [Theory]
    [InlineData("MainUIBehavior", false)]
    [InlineData("chatuibehavior", false)]
    [InlineData("ShopUIBehavior", true)]
    public void ReleaseUIKeepsProtectedCategoriesWhateverTheirCase(string category, bool released)
    {
        var instance = _manager.InstantiateLoad(category, "panel")!;

        _manager.ReleaseUI(category);

        Assert.Equal(released, !_manager.Categories.Contains(category));
        Assert.Equal(released, instance.IsDestroyed);
    }

    [Fact]
    public void ReleaseChangeScreenMatchesKeptScreensByCaseSensitiveContainment()
    {
        // Asking for a loader is enough to create its category, so no asset has to be loaded here.
        _manager.ReturnResLoader("RoleInfoUIBehaviorEx");
        _manager.ReturnResLoader("roleinfouibehavior");
        _manager.ReturnResLoader("UIRootBehavior");

        _manager.ReleaseChangeScreen();

        // RoleInfoUIBehaviorEx stays because it contains a kept name; roleinfouibehavior goes
        // because its case differs. The names are sorted so that the check does not rest on the
        // order of Categories.
        Assert.Equal(["RoleInfoUIBehaviorEx", "UIRootBehavior"], _manager.Categories.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ReleaseBattleTakesBattleOtherAndAdapterCategoriesProtectedOrNot()
    {
        // The first three match what a battle release drops: two by name and HeroAdapterView by
        // the Adapter in it. The last two must survive.
        foreach (var key in new[] { "battle", "other", "HeroAdapterView", "MainUIBehavior", "Shop" })
        {
            _manager.ReturnResLoader(key);
        }

        _manager.ReleaseBattle();

        Assert.Equal(["MainUIBehavior", "Shop"], _manager.Categories.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AnInstanceWithAnEmptyCategoryIsRecordedUnderTheEmptyNameButLoadedThroughOther()
    {
        var instance = _manager.InstantiateLoad(string.Empty, "panel")!;

        Assert.Contains(instance, _manager.RecordedUnder(string.Empty)!);
        Assert.Contains("other", _manager.Categories);

        // Loader and record lie under different names here: the release drops the loader under
        // other, but the instance recorded under the empty name lives on.
        _manager.ReleaseUI(string.Empty);

        Assert.DoesNotContain("other", _manager.Categories);
        Assert.False(instance.IsDestroyed);
    }

    [Fact]
    public void RemoveAllObjWithoutACategoryDestroysAtTheEndOfTheFrameAndKeepsTheRecords()
    {
        var a = _manager.InstantiateLoad("a", "panel")!;
        var b = _manager.InstantiateLoad("b", "panel")!;

        // Null addresses the instances of every category. They are only marked here, so they still
        // count as alive until a frame has run.
        Assert.True(_manager.RemoveAllObj(null));
        Assert.False(a.IsDestroyed);
        _world.Frames(1);

        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.NotNull(_manager.RecordedUnder("a"));
        // A category without records gives false instead of an error.
        Assert.False(_manager.RemoveAllObj("never"));
    }

    [Fact]
    public void ReStartReleaseForgetsEveryCategoryButKeepsTheInstances()
    {
        var instance = _manager.InstantiateLoad("shop", "panel")!;
        // Kept so that the old loader can be checked after the release has removed it from
        // Categories.
        var loader = _manager.ReturnResLoader("shop");

        Assert.True(_manager.ReStartRelease());

        Assert.Empty(_manager.Categories);
        Assert.False(loader.IsAllocated);
        Assert.False(instance.IsDestroyed);
        Assert.NotNull(_manager.RecordedUnder("shop"));
        // Asking for the same name again gives a usable loader, so a category can be used again
        // after a restart release.
        Assert.True(_manager.ReturnResLoader("shop").IsAllocated);
    }

    [Fact]
    public void SharedLoadersServeMaterialsAndClips()
    {
        Assert.Null(_manager.LoadMaterialSync("mats/none"));
        Assert.Null(_manager.LoadAudioClipSync("sfx/none"));
        // The shared material loader stays allocated even though the load through it found
        // nothing.
        Assert.True(IResourcesManager.material_ResLoader.IsAllocated);
        Assert.NotSame(IResourcesManager.material_ResLoader, IResourcesManager.clip_ResLoader);
    }
}
