/*
 * Mounts the update screen's prefab and checks its wiring, the pictures its bar takes from the UI
 * bundle, and the layout and colours that result. Layout and the background colour are read only
 * after a frame has run, whereas references and bundle pictures are checked right after Mount.
 */
using Engine.Core;
using Engine.UI;

namespace Shell.Tests.HotfixScreen;

/// <summary>The update screen's prefab as the start scene mounts it.</summary>
[Collection(ScreenCollection.Name)]
public sealed class PrefabTests : IDisposable
{
    private readonly ScreenWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void PrefabWiresEveryElementAndIsFoundWhereStartUpLooks()
    {
        var screen = _world.Mount();

        Assert.Same(_world.ScreenObject, UpdateScreen.FindScreenObject());
        Assert.Equal("HotFixUI", screen.GameObject.Name);
        // Gathers the serialized references in one list, so an element that lost its link in the
        // prefab fails here and not later as a null reference.
        object?[] elements =
        [
            screen.sliderProgress, screen.labelProgress, screen._bg, screen.percentText, screen.downloadSure, screen.downloadText,
            screen.sure, screen.cancel, screen.tipsPanel, screen.TipsPanel_Btn, screen.tipsText, screen.hf_bg, screen.hf_fill,
            screen.hf_load, screen.hf_iosload,
        ];
        Assert.All(elements, Assert.NotNull);
        // The slider resizes whatever FillRect points to, so it must be the same transform as the
        // fill image that receives the bundle's picture.
        Assert.Same(screen.hf_fill!.Transform, screen.sliderProgress!.FillRect);
        Assert.False(screen.sliderProgress.Interactable);
        Assert.False(screen.downloadSure!.ActiveSelf);
        Assert.False(screen.tipsPanel!.ActiveSelf);
    }

    [Fact]
    public void BarTakesItsPicturesFromTheChannelsUiBundle()
    {
        // Written before Mount, because the sprites are expected as soon as the screen is mounted.
        _world.WriteBundle(
            w => w.AddTexture("bar_bg.png", ScreenWorld.Png(40, 40, 40)).AddTexture("bar_fill.png", ScreenWorld.Png(250, 160, 40)),
            file: HotFixTextureBundle.UiBundleName);
        var screen = _world.Mount();

        Assert.Equal("bar_bg.png", screen.hf_bg!.Sprite?.Texture.name);
        Assert.Equal("bar_fill.png", screen.hf_fill!.Sprite?.Texture.name);
    }

    [Fact]
    public void BarFillFollowsTheBarsValue()
    {
        var screen = _world.Mount();
        _world.Frames(1);
        screen.InitHotfixUI();
        screen.SetProgressMax(1f);
        screen.SetProgressPrecent(0.5f);
        _world.Frames(1);

        // With a maximum of 1 and a value of 0.5 the fill is half the track's width and starts at
        // the same left edge, compared to two decimals.
        var track = screen.sliderProgress!.GetComponent<RectTransform>()!.GetWorldRect();
        var fill = screen.hf_fill!.ScreenRect;
        Assert.Equal(track.width / 2f, fill.width, 2);
        Assert.Equal(track.x, fill.x, 2);
    }

    [Fact]
    public void BackgroundWithoutPictureIsDarkNotWhite()
    {
        var screen = _world.Mount();
        _world.Frames(1);

        Assert.Null(screen._bg!.Texture);
        Assert.True(screen._bg.Color.r < 0.3f && screen._bg.Color.a == 1f, "background colour " + screen._bg.Color);

        // The colour follows the texture a frame later: dark while there is none, white once there
        // is one, so the picture is not tinted.
        screen._bg.Texture = Engine.Rendering.Texture2D.FromPng("picture", ScreenWorld.Png(9, 9, 9));
        _world.Frames(1);
        Assert.Equal(Engine.Foundation.Color.White, screen._bg.Color);
    }
}
