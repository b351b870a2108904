/*
 * Sends a press and a release at one point through the input backend, with a frame after each so
 * that the UI handles them separately, and expects exactly one click.
 */
using Engine.Core;
using Engine.Tests.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ButtonClickTests : EngineTest
{
    [Fact]
    public void PressAndReleaseOverAButtonClicksIt()
    {
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Child(canvas, "Button", 100, 100, 200, 50);
        button.AddComponent<Image>();
        var clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        Frames(1);
        // Inside the button, which spans x 100 to 300 and y 100 to 150.
        Backend.Input.PointerDown(new Vector2(150, 120));
        Frames(1);
        Backend.Input.PointerUp(new Vector2(150, 120));
        Frames(1);
        Assert.Equal(1, clicks);
        var pixel = Backend.Software.GetPixel(150, 120);
        Assert.True(pixel.r > 0.5f, pixel.ToString());
    }
}
