/*
 * Counts the UI system's work through three counters: canvas walks, layout visits and the runs of
 * a LayoutCounter on each of two branches. The constructor builds the branches and lets them
 * settle; a test then notes the counters, makes one change, runs a frame and compares the
 * difference. Differences are needed because the counters go on from the setup and, for the static
 * ones, from whatever ran before. The last tests switch off incremental layout and change the
 * canvas's render mode and camera.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// How much UI work a frame does: the canvases are walked only in frames where something they read
/// changed, once per frame, and layout enters only the branches that changed.
/// </summary>
public sealed class UiWalkTests : EngineTest
{
    private readonly Canvas _canvas;
    private readonly LayoutCounter _left;
    private readonly LayoutCounter _right;
    private readonly Text _label;

    public UiWalkTests()
    {
        // Two branches of fifty objects each; the left one holds a label sized by its text.
        _canvas = UiFixture.Canvas();
        _left = UiFixture.Add<LayoutCounter>(_canvas, "Left", 0, 0, 400, 600);
        _right = UiFixture.Add<LayoutCounter>(_canvas, "Right", 400, 0, 400, 600);
        for (var i = 0; i < 50; i++)
        {
            UiFixture.Add<Image>(_left, "l" + i, 0, i * 10, 20, 8);
            UiFixture.Add<Image>(_right, "r" + i, 0, i * 10, 20, 8);
        }

        _label = UiFixture.Add<Text>(_left, "Label", 100, 100, 10, 20);
        // The fitter sets the label's width from its text, so a new text also changes a size. That
        // makes it a change which reaches the label's parent.
        _label.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        // Uses up the changes made by the setup, so that the tests start from a tree with nothing
        // left to lay out.
        Frames(2);
    }

    [Fact]
    public void AFrameWhereNothingChangedWalksNothingAndAChangeWalksOnceThoughBothUiStagesRun()
    {
        var walks = UISystem.Walks;
        var visits = UISystem.LayoutVisits;
        Frames(3);
        Assert.Equal(walks, UISystem.Walks);
        Assert.Equal(visits, UISystem.LayoutVisits);

        for (var i = 0; i < 3; i++)
        {
            // The text is longer in each round, so each frame has a real change to react to.
            _label.Content = new string('x', i + 2);
            Frames(1);
            Assert.Equal(walks + i + 1, UISystem.Walks);
        }
    }

    [Fact]
    public void AChangingLabelLaysOutOnlyItsOwnBranch()
    {
        var width = ((RectTransform)_label.Transform).Rect.width;
        var (left, right) = (_left.Runs, _right.Runs);
        var visits = UISystem.LayoutVisits;

        _label.Content = "a longer text than before";
        Frames(1);

        // Shows that the layout really took place in this frame; the low counts below would mean
        // little otherwise.
        Assert.True(((RectTransform)_label.Transform).Rect.width > width);
        Assert.Equal(right, _right.Runs);
        Assert.Equal(left + 1, _left.Runs);

        // The canvas, the left branch's root and the label, then once more the canvas and the left
        // root (the label's new size is news for its parent): neither branch's fifty images are entered.
        Assert.Equal(5, UISystem.LayoutVisits - visits);

        // Settled within the frame: nothing is left for the next walk.
        visits = UISystem.LayoutVisits;
        ((RectTransform)_right.Transform.GetChild(0)).AnchoredPosition = new Vector2(1, 1);
        Frames(1);
        Assert.Equal(left + 1, _left.Runs);
        // The canvas, the right branch's root and the moved image. Moving leaves the image's size
        // alone, so no second round through the parents follows, unlike with the label.
        Assert.Equal(3, UISystem.LayoutVisits - visits);
    }

    /// <summary>
    /// The texts are the keys of the switch in the test below and must match its cases exactly.
    /// There is no default case: a misspelt row would change nothing and fail, as each row expects
    /// at least one branch to run.
    /// </summary>
    public static TheoryData<string, bool, bool> Changes => new()
    {
        // change, left runs, right runs
        { "resize the left branch", true, false },
        { "add a child to the right branch", false, true },
        { "reorder the right branch's children", false, true },
        { "destroy a child of the left branch", true, false },
        { "hide an image of the right branch", false, true },
        { "resize the canvas's screen", true, true },
        { "move an image of the left branch", true, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ALayoutControllerRunsAgainWhenItsObjectOrItsChildrenChangeAndOnlyThen(string change, bool leftRuns, bool rightRuns)
    {
        var (left, right) = (_left.Runs, _right.Runs);
        switch (change)
        {
            case "resize the left branch":
                ((RectTransform)_left.Transform).SizeDelta = new Vector2(300, 600);
                break;
            case "add a child to the right branch":
                UiFixture.Add<Image>(_right, "new", 0, 0, 5, 5);
                break;
            case "reorder the right branch's children":
                _right.Transform.GetChild(3).SetAsFirstSibling();
                break;
            case "destroy a child of the left branch":
                // Destroyed at once, so the child is already gone when the next frame does its
                // layout.
                EngineObject.DestroyImmediate(_left.Transform.GetChild(0).GameObject);
                break;
            case "hide an image of the right branch":
                _right.Transform.GetChild(7).GameObject.SetActive(false);
                break;
            case "resize the canvas's screen":
                Backend.SetScreenSize(640, 480);
                break;
            case "move an image of the left branch":
                ((RectTransform)_left.Transform.GetChild(5)).AnchoredPosition = new Vector2(50, 50);
                break;
        }

        Frames(1);

        // Asks only whether a branch ran at all, not how often, because some changes may need more
        // than one round.
        Assert.Equal(leftRuns, _left.Runs > left);
        Assert.Equal(rightRuns, _right.Runs > right);
    }

    [Fact]
    public void ABranchChangedWhileHiddenIsLaidOutWhenShownAgain()
    {
        _left.GameObject.SetActive(false);
        Frames(1);
        // Read after the frame that hides the branch, so that only work done while it is hidden
        // would raise the count.
        var runs = _left.Runs;
        ((RectTransform)_label.Transform).SizeDelta = new Vector2(5, 20);
        _label.Content = "hidden but changed";
        Frames(1);
        Assert.Equal(runs, _left.Runs);

        _left.GameObject.SetActive(true);
        Frames(1);

        Assert.True(_left.Runs > runs);
        // The width was set to 5 while hidden. A larger one now proves that the fitter has caught
        // up with the text changed in the meantime.
        Assert.True(((RectTransform)_label.Transform).Rect.width > 5);
    }

    /// <summary>
    /// Two frames with two UI stages each make four walks, and the right branch runs in all four
    /// although nothing in it changed.
    /// </summary>
    [Fact]
    public void WithoutIncrementalLayoutEveryFrameLaysOutEverythingInBothStages()
    {
        UiSettings.IncrementalLayout = false;
        try
        {
            var walks = UISystem.Walks;
            var right = _right.Runs;
            Frames(2);
            Assert.Equal(walks + 4, UISystem.Walks);
            Assert.Equal(right + 4, _right.Runs);
        }
        finally
        {
            // The setting is static, so it has to be put back even when an assertion fails, or
            // later tests would run without incremental layout.
            UiSettings.IncrementalLayout = true;
        }
    }

    /// <summary>
    /// These texts are switch keys as well. The first two rows also set the mode and the camera in
    /// opposite orders, so neither order may be required.
    /// </summary>
    public static TheoryData<string, bool> CanvasModes => new()
    {
        // change after the canvas was enabled, whether the canvas is drawn afterwards
        { "camera mode with a live camera", true },
        { "camera mode with a disabled camera", false },
        { "disabled camera, back to overlay", true },
    };

    [Theory]
    [MemberData(nameof(CanvasModes))]
    public void ChangingTheRenderModeOrCameraAfterEnableFitsAndDrawsTheCanvasAgain(string change, bool drawn)
    {
        var camera = new GameObject("UiCamera").AddComponent<Camera>();
        var image = (Graphic)_left.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        switch (change)
        {
            case "camera mode with a live camera":
                _canvas.RenderMode = RenderMode.ScreenSpaceCamera;
                _canvas.WorldCamera = camera;
                break;
            case "camera mode with a disabled camera":
                camera.Enabled = false;
                // The camera has been off for a whole frame before the canvas gets it, so the
                // canvas must look at the camera's state when it is assigned and cannot wait for
                // it to change.
                Frames(1);
                _canvas.WorldCamera = camera;
                _canvas.RenderMode = RenderMode.ScreenSpaceCamera;
                break;
            case "disabled camera, back to overlay":
                camera.Enabled = false;
                _canvas.WorldCamera = camera;
                _canvas.RenderMode = RenderMode.ScreenSpaceCamera;
                Frames(1);
                // Confirms that the canvas really had vanished from the draw list, so that its
                // return below is due to the switch back to overlay.
                Assert.DoesNotContain(UISystem.DrawList, d => ReferenceEquals(d.Graphic, image));
                _canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
                break;
        }

        Frames(1);

        Assert.Equal(drawn, UISystem.DrawList.Any(d => ReferenceEquals(d.Graphic, image)));
        if (change == "camera mode with a live camera")
        {
            // Fitted as a pixel camera for the 800x600 screen.
            Assert.Equal(300f, camera.OrthographicSize);
            // Half of 600 is 300, and the camera stands over the screen's centre, so one unit is
            // one pixel. Its z is compared with itself and thus left open.
            Assert.Equal(new Vector3(400, 300, camera.Transform.Position.z), camera.Transform.Position);
        }
    }
}
