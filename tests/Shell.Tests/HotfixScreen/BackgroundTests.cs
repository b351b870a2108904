/*
 * Writes hotfix texture bundles with different info texts, mounts the update screen and checks
 * which picture the background shows as time passes. The info text has the form index|name, where
 * the name "null" asks for rotation and another name forces that picture. A bundle has to be
 * written before Mount, since the tests read the result straight after it. xUnit builds a new
 * instance for each test, so each gets its own world, disposed at the end.
 */
using Engine.Platform;

namespace Shell.Tests.HotfixScreen;

/// <summary>The background picture from the channel's hotfix texture bundle: forced, rotating, or the fallbacks.</summary>
[Collection(ScreenCollection.Name)]
public sealed class BackgroundTests : IDisposable
{
    private readonly ScreenWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Null when the background has no texture, so a missing picture compares as null instead of
    /// throwing.
    /// </summary>
    private string? Shown(HotFixUIBehavior screen) => screen._bg!.Texture?.name;

    [Fact]
    public void NullNameRotatesEveryPictureEveryTwoSecondsFromTheFirst()
    {
        // The 3 ends up in textureIndex only; rotation still begins at 1.png.
        _world.WriteTextureBundle("3|null", null, 5);
        var screen = _world.Mount();

        Assert.True(screen.isLoopBg);
        Assert.Equal("3", screen.textureIndex);
        Assert.True(_world.HasLogged(LogType.Log, "info[1] == null,无强制使用图片,textureIndex = 3,isLoopBg = true"));
        Assert.Equal(5, screen.texs.Length);

        // Sampled in the middle of each 2-second slot.
        var seen = new List<string?> { Shown(screen) };
        // One second moves sampling off the slot edges: the samples fall at 0, 1, 3, 5, 7, 9 and
        // 11 s, so 1.png is seen twice at first and again once the five pictures have wrapped at
        // 10 s.
        _world.Seconds(1);
        for (var i = 0; i < 6; i++)
        {
            seen.Add(Shown(screen));
            _world.Seconds(2);
        }

        Assert.Equal(["1.png", "1.png", "2.png", "3.png", "4.png", "5.png", "1.png"], seen);
    }

    [Fact]
    public void NamedPictureIsShownAndStays()
    {
        _world.WriteTextureBundle("1|bg_spring", null, 3, extraPictures: "bg_spring.png");
        var screen = _world.Mount();

        Assert.Equal("bg_spring.png", Shown(screen));
        Assert.False(screen.isLoopBg);
        Assert.Equal("bg_spring", screen.textureIndex);
        Assert.True(_world.HasLogged(LogType.Log, "info[1] != null,有强制使用图片,textureIndex = bg_spring,isLoopBg = false"));

        // Nine seconds would cover four picture changes if rotation were running.
        _world.Seconds(9);
        Assert.Equal("bg_spring.png", Shown(screen));
        Assert.False(screen.IsBackgroundRotating);
    }

    [Theory]
    [InlineData("1bg_spring")]
    [InlineData(null)]
    public void DamagedOrMissingInfoFallsBackToTheDefaultPicture(string? info)
    {
        // The first case has no separator. The bundle does hold bg_spring.png, so showing 1.png
        // proves that no name is picked out of the damaged text.
        _world.WriteTextureBundle(info, null, 3, extraPictures: "bg_spring.png");
        var screen = _world.Mount();

        Assert.Equal("1.png", Shown(screen));
        Assert.False(screen.IsBackgroundRotating);
    }

    [Fact]
    public void UnreadableIndexCountsAsTwo()
    {
        // "many" is not a number, so the index becomes 2, while the name part is still read and
        // starts the rotation.
        _world.WriteTextureBundle("many|null", null, 2);
        var screen = _world.Mount();

        Assert.Equal("2", screen.textureIndex);
        Assert.True(screen.IsBackgroundRotating);
    }

    [Fact]
    public void FinalLineBreakOfTheInfoStillRotates()
    {
        // The line break must not become part of the name, or "null" would be taken for a forced
        // picture.
        _world.WriteTextureBundle("1|null\r\n", null, 2);
        var screen = _world.Mount();

        Assert.True(screen.isLoopBg);
        Assert.True(screen.IsBackgroundRotating);
    }

    [Fact]
    public void NamedPictureMissingFromTheBundleLeavesNoPicture()
    {
        // The bundle has numbered pictures, yet a forced name that is absent does not fall back to
        // 1.png.
        _world.WriteTextureBundle("1|bg_winter", null, 2);
        var screen = _world.Mount();

        Assert.Null(screen._bg!.Texture);
        Assert.False(screen.IsBackgroundRotating);
    }

    [Fact]
    public void MissingBundleKeepsTheScenesPictureAndGivesNoTips()
    {
        var screen = _world.Mount();
        var scenes = ScreenWorld.Png(1, 2, 3);
        var picture = Engine.Rendering.Texture2D.FromPng("scene", scenes);
        screen._bg!.Texture = picture;

        // Called again after the texture is set by hand, because Mount ran before there was a
        // picture to keep.
        screen.LoopShowHotFixBG();
        screen.InitHotfixUI();
        _world.Seconds(3);

        Assert.Same(picture, screen._bg.Texture);
        Assert.Empty(screen.tips);
        Assert.False(screen.IsTipsRotating);
        Assert.True(screen.hf_load!.ActiveSelf);
    }

    [Fact]
    public void PersistentCopyOfTheBundleWinsOverThePackageOne()
    {
        // The two copies differ in both info and picture count, so rotation with four pictures can
        // only come from the persistent one.
        _world.WriteTextureBundle("1|bg_spring", null, 1, extraPictures: "bg_spring.png");
        _world.WriteTextureBundle("1|null", null, 4, persistent: true);
        var screen = _world.Mount();

        Assert.True(screen.isLoopBg);
        Assert.Equal(4, screen.texs.Length);
    }

    [Fact]
    public void DamagedBundleIsNotABundleAndTheScreenStillWorks()
    {
        var path = Application.StreamingAssetsPath + HotFixTextureBundle.RelativePath(HotFixTextureBundle.TextureBundleName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The file exists where the bundle is looked up but cannot be loaded, so this covers a
        // failed load, not a missing file.
        File.WriteAllBytes(path, [0x4F, 0x42, 0x4E, 0x44, 1, 0, 0, 0, 9, 9]);
        var screen = _world.Mount();
        screen.InitHotfixUI();
        screen.SetProgressPrecent(0.5f);

        Assert.Null(screen._bg!.Texture);
        Assert.Equal("50.00%", screen.percentText!.Content);
    }
}
