/*
 * Covers the rotating tip lines, the background pictures that rotate beside them, and which pieces
 * InitHotfixUI shows. A test writes a texture bundle, mounts the screen, calls InitHotfixUI and
 * then lets time pass; the bundle has to be on disk before the screen that reads it is mounted.
 * Time is simulated at 0.02 s a frame, so two seconds are 100 frames and the results do not depend
 * on the machine's speed.
 */
using System.Reflection;
using Engine.Platform;

namespace Shell.Tests.HotfixScreen;

/// <summary>The tip lines, their rotation and what InitHotfixUI makes visible.</summary>
[Collection(ScreenCollection.Name)]
public sealed class TipsTests : IDisposable
{
    private static readonly string[] ThreeTips = ["多喝热水", "早点休息", "记得签到"];

    /// <summary>
    /// Not readonly, because the iOS test swaps in a world for another platform; Dispose then ends
    /// whichever world is current.
    /// </summary>
    private ScreenWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ThreeTipsRotateEveryTwoSecondsOnTheHiddenLine()
    {
        _world.WriteTextureBundle("1|null", string.Join('\n', ThreeTips), 2);
        var screen = _world.Mount();
        _world.Frames(1);

        screen.InitHotfixUI();
        Assert.False(screen.tipsText!.GameObject.ActiveSelf);
        Assert.Equal(ThreeTips, screen.tips);

        var seen = new List<string>();
        // Starting one second in puts the readings at 1, 3, 5, 7 and 9 s, midway between the
        // changes at 2, 4, 6 and 8 s, so a frame of rounding cannot alter them. The fourth reading
        // shows the list wrapping round.
        _world.Seconds(1);
        for (var i = 0; i < 5; i++)
        {
            seen.Add(screen.tipsText.Content);
            _world.Seconds(2);
        }

        Assert.Equal(["小贴士：多喝热水", "小贴士：早点休息", "小贴士：记得签到", "小贴士：多喝热水", "小贴士：早点休息"], seen);
    }

    [Fact]
    public void NormalStartShowsTheBarOpaqueAndTheLoadingDecoration()
    {
        _world.WriteTextureBundle("1|null", "一", 1);
        var screen = _world.Mount();

        Assert.False(screen.sliderProgress!.GameObject.ActiveSelf);
        Assert.False(screen.hf_load!.ActiveSelf);
        Assert.False(screen.hf_iosload!.ActiveSelf);
        Assert.False(screen.tipsText!.GameObject.ActiveSelf);
        // Before InitHotfixUI these graphics are hidden by an alpha of 0, whatever the active
        // state of their objects.
        Assert.All(Graphics(screen), g => Assert.Equal(0f, g.Color.a));
        Assert.Equal((1f, 0f), (screen.sliderProgress.MaxValue, screen.sliderProgress.Value));

        _world.Frames(1);
        // Mounting leaves the slider at 0; the first frame fills it to its maximum of 1.
        Assert.Equal((1f, 1f), (screen.sliderProgress.MaxValue, screen.sliderProgress.Value));

        screen.InitHotfixUI();
        Assert.True(screen.sliderProgress.GameObject.ActiveSelf);
        Assert.True(screen.hf_load.ActiveSelf);
        Assert.False(screen.hf_iosload.ActiveSelf);
        Assert.False(screen.tipsText.GameObject.ActiveSelf);
        // The colour is clamped before comparing because the raw alpha is 255, on a scale where 1
        // is already opaque.
        Assert.All(Graphics(screen), g => Assert.Equal(new Engine.Foundation.Color(1f, 1f, 1f, 1f), g.Color.Clamped));
    }

    [Fact]
    public void IosReviewStartHidesTheBarPiecesAndShowsTheStartingLine()
    {
        // The Android world is ended before the next one is built, since both set process-wide
        // state. The private field is set after that, because ending a world calls
        // Main.ResetForTests.
        _world.Dispose();
        _world = new ScreenWorld(RuntimePlatform.IPhonePlayer);
        typeof(Main).GetField("serverType", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, 1);
        _world.WriteTextureBundle("1|null", "一\n二", 1);
        var screen = _world.Mount();

        screen.InitHotfixUI();

        Assert.True(screen.sliderProgress!.GameObject.ActiveSelf);
        Assert.False(screen.hf_load!.ActiveSelf);
        Assert.False(screen.hf_iosload!.ActiveSelf);
        // The slider object is active here, yet its pieces stay transparent, so the starting line
        // is what shows.
        Assert.All(Graphics(screen), g => Assert.Equal(0f, g.Color.a));
        Assert.True(screen.tipsText!.GameObject.ActiveSelf);
        Assert.Equal("正在启动游戏，请稍后...", screen.tipsText.Content);
        Assert.False(screen.IsTipsRotating);
    }

    [Fact]
    public void BundleWithoutTipsEmptiesTheLineAndTheRestStillRuns()
    {
        _world.WriteTextureBundle("1|null", null, 1);
        var screen = _world.Mount();
        // Old text is planted so that the test can tell a cleared line from one that was never
        // filled.
        screen.tipsText!.Content = "旧的";

        screen.InitHotfixUI();

        Assert.Empty(screen.tips);
        Assert.Equal(string.Empty, screen.tipsText.Content);
        Assert.True(screen.hf_load!.ActiveSelf);
        Assert.All(Graphics(screen), g => Assert.Equal(255f, g.Color.a));
    }

    [Fact]
    public void TipsSwitchedOffStopBothRotations()
    {
        _world.WriteTextureBundle("1|null", string.Join('\n', ThreeTips), 3);
        var screen = _world.Mount();
        // The switch must be off before InitHotfixUI, which then takes the StopUpdateTips path, as
        // its log line shows.
        screen.isShowTips = false;

        screen.InitHotfixUI();
        var shown = screen._bg!.Texture;
        _world.Seconds(5);

        Assert.True(_world.HasLogged(LogType.Log, "StopUpdateTips..........."));
        Assert.False(screen.IsTipsRotating);
        Assert.False(screen.IsBackgroundRotating);
        Assert.Equal(string.Empty, screen.tipsText!.Content);
        Assert.Same(shown, screen._bg.Texture);
    }

    [Fact]
    public void StopUpdateTipsFreezesTheLineAndThePicture()
    {
        _world.WriteTextureBundle("1|null", string.Join('\n', ThreeTips), 3);
        var screen = _world.Mount();
        screen.InitHotfixUI();
        _world.Seconds(3);

        screen.StopUpdateTips();
        var picture = screen._bg!.Texture;
        // Six seconds span three tip changes, so a rotation still running would have written to
        // the emptied line.
        _world.Seconds(6);

        Assert.Equal(string.Empty, screen.tipsText!.Content);
        Assert.Same(picture, screen._bg.Texture);
    }

    [Fact]
    public void SecondInitRestartsTheTipsInsteadOfRunningThemTwice()
    {
        _world.WriteTextureBundle("1|null", string.Join('\n', ThreeTips), 1);
        var screen = _world.Mount();
        screen.InitHotfixUI();
        _world.Seconds(1);
        screen.InitHotfixUI();
        _world.Seconds(1);

        // Two tips shown at once, then one every 2 seconds: index 2 after 3 seconds, not 3 or more.
        Assert.Equal("小贴士：早点休息", screen.tipsText!.Content);
        // The second call showed the next tip at 1 s and restarted the wait, so the third is due
        // at 3 s and is still there at this 4 s reading. A leftover first rotation would have
        // moved the line on as well.
        _world.Seconds(2);
        Assert.Equal("小贴士：记得签到", screen.tipsText.Content);
    }

    [Fact]
    public void RotationsGoOnWhileTheScreenIsHiddenAndEndWithIt()
    {
        _world.WriteTextureBundle("1|null", string.Join('\n', ThreeTips), 3);
        var screen = _world.Mount();
        screen.InitHotfixUI();
        var canvas = screen.Transform.Parent!.GameObject;

        canvas.SetActive(false);
        // Tips change at 2 s and 4 s, so after 5 s hidden the third one is due; a rotation paused
        // with the canvas would still show the first.
        _world.Seconds(5);
        canvas.SetActive(true);

        Assert.Equal("小贴士：记得签到", screen.tipsText!.Content);
        Assert.Equal("3.png", screen._bg!.Texture!.name);

        Engine.Core.EngineObject.Destroy(canvas);
        _world.Frames(1);
        Assert.False(screen.IsTipsRotating);
        Assert.False(screen.IsBackgroundRotating);
        // No assertion follows: the frames simply run on after the screen is destroyed.
        _world.Seconds(3);
    }

    /// <summary>
    /// The four graphics whose alpha the tests use to tell a visible bar from a hidden one.
    /// </summary>
    private static Engine.UI.Graphic[] Graphics(HotFixUIBehavior s) => [s.hf_bg!, s.hf_fill!, s.labelProgress!, s.percentText!];
}
