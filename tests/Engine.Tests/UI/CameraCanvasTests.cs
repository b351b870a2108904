/*
 * Checks that a canvas tied to a camera appears and receives the pointer in step with that
 * camera's state. Each test puts the camera into a state, runs a frame, and then looks for the
 * canvas's image in UISystem.DrawList. The first test also casts a ray through the EventSystem, so
 * that drawing and hit testing are held to the same rule.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A canvas drawn through a camera is on screen only while that camera is.</summary>
public sealed class CameraCanvasTests : EngineTest
{
    /// <summary>
    /// An unset camera counts as shown: the canvas is still drawn when WorldCamera is null, unlike
    /// when its camera was destroyed.
    /// </summary>
    public static TheoryData<string, bool> CameraStates => new()
    {
        { "active", true },
        { "object hidden", false },
        { "component disabled", false },
        { "destroyed", false },
        { "no camera", true },
    };

    [Theory]
    [MemberData(nameof(CameraStates))]
    public void ACameraCanvasDrawsAndTakesThePointerOnlyWhileItsCameraIsLive(string state, bool shown)
    {
        var under = UiFixture.Canvas("Under");
        UiFixture.Add<Image>(under, "Below", 0, 0, 400, 400);
        var cameraObject = new GameObject("SwitchCamera");
        var camera = cameraObject.AddComponent<Camera>();
        var over = UiFixture.Canvas("Over");
        // Puts this canvas above the other, so Front is the first hit when live. Below covers the
        // same area, so the ray hits something even when Front is hidden.
        over.SortingOrder = 10;
        over.RenderMode = RenderMode.ScreenSpaceCamera;
        over.WorldCamera = camera;
        var front = UiFixture.Add<Image>(over, "Front", 0, 0, 400, 400);
        switch (state)
        {
            case "object hidden":
                cameraObject.SetActive(false);
                break;
            case "component disabled":
                camera.Enabled = false;
                break;
            case "destroyed":
                // Removes the camera before the frame runs, while the canvas still has it
                // assigned.
                EngineObject.DestroyImmediate(cameraObject);
                break;
            case "no camera":
                over.WorldCamera = null;
                break;
        }

        Frames(1);
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new Vector2(150, 150), hits);

        Assert.Equal(shown ? "Front" : "Below", hits[0].GameObject.Name);
        Assert.Equal(shown, UISystem.DrawList.Any(d => ReferenceEquals(d.Graphic, front)));
    }

    [Fact]
    public void ShowingTheCameraAgainBringsItsCanvasBack()
    {
        var cameraObject = new GameObject("SwitchCamera");
        var over = UiFixture.Canvas("Over");
        over.RenderMode = RenderMode.ScreenSpaceCamera;
        over.WorldCamera = cameraObject.AddComponent<Camera>();
        var front = UiFixture.Add<Image>(over, "Front", 0, 0, 400, 400);
        cameraObject.SetActive(false);
        Frames(1);
        Assert.DoesNotContain(UISystem.DrawList, d => ReferenceEquals(d.Graphic, front));

        cameraObject.SetActive(true);
        Frames(1);
        Assert.Contains(UISystem.DrawList, d => ReferenceEquals(d.Graphic, front));
    }
}
