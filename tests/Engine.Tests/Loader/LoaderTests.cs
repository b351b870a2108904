/*
 * Exercises asset loading against real bundle files and name tables written to the test's
 * persistent and package folders. The constructor writes two bundles and a table and then calls
 * `AssetLoaderService.Init`; a test that changes the table calls `Init` again before it loads.
 * Loaders come from `AllocLoader`, hold the bundles they load from and let go in `Recycle`; a
 * bundle and its assets live until its last holder is gone. Direct loads answer at once, while
 * queued ones need `StartQueuedLoads` and further frames.
 */
using Engine.Assets;
using Engine.Assets.Loader;
using Engine.Audio;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tests.Infrastructure;
using Engine.Tests.Prefabs;

namespace Engine.Tests.Loader;

public sealed class LoaderTests : EngineTest
{
    /// <summary>
    /// The icon names a texture stored in the other bundle, so loading this card also opens
    /// `icons.ab`.
    /// </summary>
    private const string CardPrefab = """
        { "name": "Card", "components": [ { "type": "PrefabProbe", "fields": { "title": "card", "icon": "gold" } } ] }
        """;

    /// <summary>
    /// The test framework builds a new instance for each test, so this runs before every one.
    /// `Seen` is static and would otherwise carry entries over from an earlier test.
    /// </summary>
    public LoaderTests()
    {
        PrefabProbe.Seen.Clear();
        WriteBundle(Persistent, "ui.ab", new AssetBundleWriter()
            .AddSprite("badge", TestMedia.Png(4, 4), new Rect(0, 0, 2, 2), Vector2.Half)
            .AddTexture("banner", TestMedia.Png(3, 2))
            .AddMaterial("glow", new Material("glow") { Color = Color.Red })
            .AddAudio("click", TestMedia.Wav16([1, 2, 3, 4], 1, 8000))
            .AddPrefab("card", CardPrefab));
        WriteBundle(Persistent, "icons.ab", new AssetBundleWriter().AddTexture("gold", TestMedia.Png(2, 2)));
        // `ghost` is listed on purpose with a bundle that is never written, for the case of a
        // missing file.
        WriteTable(Persistent, ("badge", "ui.ab"), ("banner", "ui.ab"), ("glow", "ui.ab"), ("click", "ui.ab"), ("card", "ui.ab"), ("gold", "icons.ab"), ("ghost", "missing.ab"));
        AssetLoaderService.Init();
    }

    private static string Persistent => Application.PersistentDataPath;

    private static string Package => Application.StreamingAssetsPath;

    [Fact]
    public void SyncLoadsFindEveryKindByNameThroughTheTable()
    {
        var loader = AssetLoaderService.AllocLoader();

        var badge = loader.LoadSprite("badge")!;
        Assert.Equal(new Rect(0, 0, 2, 2), badge.Rect);
        // A sprite's texture can be loaded under the sprite's own name, and it is the same object,
        // not a second decode.
        Assert.Same(badge.Texture, loader.LoadTexture("badge"));
        // `banner` was stored as a texture only, so the loader makes a sprite for it and must
        // return that same one on the next request.
        var banner = loader.LoadSprite("banner")!;
        Assert.Equal(3, banner.Texture.Width);
        Assert.Same(banner, loader.LoadSprite("banner"));
        Assert.Equal(Color.Red, loader.LoadMaterial("glow")!.Color);
        Assert.Equal(4, loader.LoadAudioClip("click")!.Samples);
        // Five names came from one bundle, which is listed once.
        Assert.Equal(["ui.ab"], loader.Bundles);
    }

    [Fact]
    public void PrefabLoadGivesASleepingTemplateWhoseCopiesWake()
    {
        var loader = AssetLoaderService.AllocLoader();

        var template = loader.LoadPrefab("card")!;

        // The template stays inactive, so no `Awake` runs and `Find` does not see it. Only a copy
        // wakes.
        Assert.False(template.ActiveInHierarchy);
        Assert.Empty(PrefabProbe.Seen);
        Assert.Null(GameObject.Find("Card"));
        Assert.Same(template, loader.LoadPrefab("card"));

        var copy = EngineObject.Instantiate(template);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(["Card(Clone).Awake value=0 title=card bar=none", "Card(Clone).OnEnable"], PrefabProbe.Seen);
        Assert.Equal("gold", copy.GetComponent<PrefabProbe>()!.Icon!.name);
        // The bundle opened for the icon has a holder of its own but is not listed among the
        // loader's bundles.
        Assert.Equal(["ui.ab"], loader.Bundles);
        Assert.Equal(1, AssetLoaderService.HolderCount("icons.ab"));
    }

    /// <summary>
    /// Three ways to miss: a name not in the table, a listed bundle with no file, and an asset of
    /// another kind. The last row passes null, so its log is not checked.
    /// </summary>
    [Theory]
    [InlineData("nothing", typeof(Sprite), "no asset named 'nothing' in the resource table")]
    [InlineData("ghost", typeof(Sprite), "the bundle file 'missing.ab' is in neither")]
    [InlineData("glow", typeof(AudioClip), null)]
    public void LoadOfWhatIsNotThereGivesNoneWithALogLine(string name, Type type, string? logged)
    {
        var loader = AssetLoaderService.AllocLoader();

        Assert.Null(loader.Load(name, type));
        if (logged is not null)
        {
            Assert.Contains(Logged, l => l.Message.Contains(logged, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void BundleSharedByTwoLoadersLivesUntilBothAreRecycled()
    {
        var a = AssetLoaderService.AllocLoader();
        var b = AssetLoaderService.AllocLoader();
        var badgeA = a.LoadSprite("badge")!;
        var template = a.LoadPrefab("card")!;
        var badgeB = b.LoadSprite("badge")!;
        Assert.Same(badgeA, badgeB);
        // Holders are counted per loader, not per load: `a` took two assets from this bundle and
        // still counts once.
        Assert.Equal(2, AssetLoaderService.HolderCount("ui.ab"));

        a.Recycle();

        Assert.False(badgeB.IsDestroyed);
        // Only `a` loaded the template, yet it survives because `b` still holds the bundle it came
        // from.
        Assert.True(EngineObject.IsAlive(template));
        Assert.Equal(1, AssetLoaderService.HolderCount("ui.ab"));
        Assert.Same(badgeB, b.LoadSprite("badge"));

        b.Recycle();

        Assert.True(badgeB.IsDestroyed);
        // The variable still refers to an object; a destroyed one compares equal to null through
        // its own operator.
        Assert.True(badgeB == null);
        Assert.False(EngineObject.IsAlive(template));
        Assert.Empty(AssetLoaderService.OpenBundles);
    }

    [Fact]
    public void RecycledLoaderRefusesLoadsAndComesBackFromThePoolEmpty()
    {
        var a = AssetLoaderService.AllocLoader();
        a.LoadSprite("badge");
        a.Recycle();
        // A second recycle must neither throw nor disturb the pool.
        a.Recycle();

        Assert.Throws<InvalidOperationException>(() => a.LoadSprite("badge"));
        var again = AssetLoaderService.AllocLoader();
        // The pool hands out the same instance, so an old reference to a recycled loader becomes
        // usable again and then shares its new owner's loader.
        Assert.Same(a, again);
        Assert.Empty(again.Bundles);
        Assert.NotNull(again.LoadSprite("badge"));
        Assert.Equal(1, AssetLoaderService.HolderCount("ui.ab"));
    }

    [Fact]
    public void QueuedLoadsCompleteInOrderOnALaterFrameWithTheListener()
    {
        var loader = AssetLoaderService.AllocLoader();
        var heard = new List<string>();
        // Notes name, result, asset name and frame in one string, so order and timing can be
        // checked apart.
        void Listen(bool ok, ResourceHandle h) => heard.Add($"{h.AssetName}:{ok}:{(h.Asset as Asset)?.name}@{Time.FrameCount}");
        var first = loader.QueueLoad("banner", typeof(Texture2D), Listen);
        loader.QueueLoad("nothing", typeof(Sprite), Listen);
        loader.QueueLoad("gold", typeof(Sprite), Listen);
        // Queuing alone starts nothing, however many frames go by.
        Frames(2);
        Assert.Empty(heard);

        var startFrame = Time.FrameCount;
        loader.StartQueuedLoads();
        // Listeners are not called from inside the starting call, not even for a name that is
        // bound to fail.
        Assert.Empty(heard);
        Assert.False(first.IsDone);
        RunFramesUntil(() => heard.Count == 3);

        // The order is that of the queue, with the failure keeping its place. The frame part is
        // cut off because it depends on how long the loads take.
        Assert.Equal(["banner:True:banner", "nothing:False:", "gold:True:gold"], heard.Select(h => h[..h.IndexOf('@')]));
        Assert.All(heard, h => Assert.True(int.Parse(h[(h.IndexOf('@') + 1)..]) > startFrame));
        Assert.True(first.Success);
        Assert.IsType<Texture2D>(first.Asset);
        Assert.Equal(0, loader.RunningCount);
        // Sorted before comparing, so the test does not depend on the order in which the bundles
        // were opened.
        Assert.Equal(["icons.ab", "ui.ab"], loader.Bundles.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void TaskWaitsOnAHandleUntilTheTemplateIsThere()
    {
        var loader = AssetLoaderService.AllocLoader();
        var handle = loader.QueueLoad("card", typeof(GameObject), null);
        loader.StartQueuedLoads();
        object? seen = null;
        // Any component will do here; it is needed only to run the task.
        var runner = new GameObject("Runner").AddComponent<PrefabBar>();
        runner.StartTask(Wait());

        RunFramesUntil(() => seen is not null);

        var template = Assert.IsType<GameObject>(seen);
        Assert.False(template.ActiveInHierarchy);
        Assert.Same(template, loader.LoadPrefab("card"));

        System.Collections.IEnumerator Wait()
        {
            // Yielding the handle suspends the task until the load is done, so `Asset` can be read
            // on the next line.
            yield return handle;
            seen = handle.Asset;
        }
    }

    [Fact]
    public void RecyclingDropsRunningLoadsUnheard()
    {
        var loader = AssetLoaderService.AllocLoader();
        var heard = 0;
        loader.QueueLoad("badge", typeof(Sprite), (_, _) => heard++);
        loader.StartQueuedLoads();
        loader.Recycle();

        // Gives a dropped load several frames in which it could still wrongly report or leave its
        // bundle open.
        Frames(5);

        Assert.Equal(0, heard);
        Assert.Empty(AssetLoaderService.OpenBundles);
    }

    [Fact]
    public void PersistentCopiesComeBeforeThePackage()
    {
        // The package gets a bundle of the same file name with other contents, so finding `badge`
        // proves that the persistent copy was opened.
        WriteBundle(Package, "ui.ab", new AssetBundleWriter().AddText("only-in-package", "p"));
        WriteTable(Package, ("only-in-package", "ui.ab"));
        WriteBundle(Package, "extra.ab", new AssetBundleWriter().AddText("extra", "from package"));
        // The two lookups fall back differently. The table is taken whole from one folder, so
        // `only-in-package` is not found, while each bundle file is looked for in both, so
        // `extra.ab` is found in the package.
        WriteTable(Persistent, ("badge", "ui.ab"), ("extra", "extra.ab"));
        AssetLoaderService.Init();
        var loader = AssetLoaderService.AllocLoader();

        Assert.NotNull(loader.LoadSprite("badge"));
        Assert.Equal("from package", loader.Load<TextAsset>("extra")!.text);
        Assert.Null(loader.Load<TextAsset>("only-in-package"));
        Assert.Equal(Path.Combine(Persistent, AssetLoaderService.ManifestRelativePath), AssetLoaderService.ManifestPath);
    }

    [Fact]
    public void PackageTableServesWhenThePersistentFolderHasNone()
    {
        // Removes the table the constructor wrote; with it in place the package's table would not
        // be read.
        File.Delete(Path.Combine(Persistent, AssetLoaderService.ManifestRelativePath));
        WriteBundle(Package, "base.ab", new AssetBundleWriter().AddText("hello", "hi"));
        WriteTable(Package, ("hello", "base.ab"));

        AssetLoaderService.Init();

        Assert.Equal("hi", AssetLoaderService.AllocLoader().Load<TextAsset>("hello")!.text);
    }

    [Fact]
    public void CorruptTableIsAnErrorAtInitialisationNamingTheFile()
    {
        var path = Path.Combine(Persistent, AssetLoaderService.ManifestRelativePath);
        var bytes = File.ReadAllBytes(path);
        // Cuts off the last three bytes, leaving a table that starts correctly but ends too soon.
        File.WriteAllBytes(path, bytes[..(bytes.Length - 3)]);

        var error = Assert.Throws<ResourceTableFormatException>(() => AssetLoaderService.Init());

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void NoTableAtAllWarnsAndFindsNothing()
    {
        File.Delete(Path.Combine(Persistent, AssetLoaderService.ManifestRelativePath));

        AssetLoaderService.Init();

        // A missing table is only a warning, unlike a damaged one, and later loads return null.
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("no ResManifest.bin", StringComparison.Ordinal));
        Assert.Null(AssetLoaderService.AllocLoader().LoadSprite("badge"));
    }

    [Fact]
    public void ALoneSurrogateInAPrefabOrMaterialIsALoggedFailureOfThatAssetOnly()
    {
        // In raw string literals the escapes reach the JSON reader as written. Each names half of
        // a surrogate pair, the high half in the prefab and the low half in the material, which is
        // valid JSON syntax but no valid character.
        WriteBundle(Persistent, "bad.ab", new AssetBundleWriter()
            .AddPrefab("badcard", """{ "name": "Card", "components": [ { "type": "PrefabProbe", "fields": { "title": "\ud800" } } ] }""")
            .AddMaterial("badglow", """{ "shader": "UI/\udfff" }"""));
        WriteTable(Persistent, ("card", "ui.ab"), ("glow", "ui.ab"), ("gold", "icons.ab"), ("badcard", "bad.ab"), ("badglow", "bad.ab"));
        AssetLoaderService.Init();
        var loader = AssetLoaderService.AllocLoader();
        var roots = Scene.Active.RootCount;

        Assert.Null(loader.LoadPrefab("badcard"));
        Assert.Null(loader.LoadMaterial("badglow"));

        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("'badcard' cannot be built", StringComparison.Ordinal) && l.Message.Contains("surrogate", StringComparison.Ordinal));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Message.Contains("'badglow' cannot be decoded", StringComparison.Ordinal) && l.Message.Contains("surrogate", StringComparison.Ordinal));
        Assert.Empty(PrefabProbe.Seen);
        Assert.NotNull(loader.LoadPrefab("card"));
        Assert.Equal(Color.Red, loader.LoadMaterial("glow")!.Color);
        // The failed card must leave no objects behind; the one extra root allowed is for the good
        // card loaded after it.
        Assert.True(Scene.Active.RootCount <= roots + 1);
    }

    /// <summary>
    /// Steps frames until the condition holds, and fails at a wall-clock limit rather than a frame
    /// count, because headless frames pass much faster than file loads. The short sleep leaves time
    /// for the loads between frames. A condition that already holds costs no frame.
    /// </summary>
    private void RunFramesUntil(Func<bool> condition)
    {
        // The namespace is spelled out because plain `Frames` here means the inherited method.
        var deadline = DateTime.UtcNow + Infrastructure.Frames.DefaultLimit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the loads did not complete in time");
            Frames(1);
            Thread.Sleep(1);
        }
    }

    private static void WriteBundle(string root, string file, AssetBundleWriter writer)
    {
        var path = Path.Combine(root, AssetLoaderService.BundleFolder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.WriteToFile(path);
    }

    /// <summary>
    /// Builds a fresh table, so the entries given replace any earlier ones: a test that rewrites it
    /// must list every name it still needs, then call `Init`.
    /// </summary>
    private static void WriteTable(string root, params (string Asset, string Bundle)[] entries)
    {
        var table = new ResourceTable();
        foreach (var (asset, bundle) in entries)
        {
            table.Set(asset, bundle);
        }

        var path = Path.Combine(root, AssetLoaderService.ManifestRelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        table.Save(path);
    }
}
