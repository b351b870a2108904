/*
 * Builds a small screen from the engine's own controls to check that real UI components accept
 * described members, not just the probe types of the tests. One description combines a canvas, a
 * slider with a fill image, and a text; the test then finds each object by path and compares its
 * properties with the JSON.
 */
using Engine.Assets.Prefabs;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Infrastructure;
using Engine.UI;

namespace Engine.Tests.Prefabs;

/// <summary>The engine's own UI controls, named in a description as a screen asset names them.</summary>
public sealed class UiPrefabTests : EngineTest
{
    [Fact]
    public void UpdateScreenLikePrefabBuildsRealControls()
    {
        // Exists only in memory. The resolver passed in the options returns it when the name
        // matches, which is how "bar_fill" reaches the image.
        var fill = Sprite.Create("bar_fill", new Texture2D(4, 4));
        var root = Prefab.Instantiate(
            """
            {
              "name": "UpdateScreen", "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [ "Canvas", { "type": "CanvasGroup", "fields": { "alpha": 0.5 } } ],
              "children": [
                { "name": "Progress", "rectTransform": { "sizeDelta": [600, 24] },
                  "components": [ { "type": "Slider", "fields": {
                      "maxValue": 100, "value": 40, "fillRect": { "ref": "Progress/Fill" }, "interactable": false } } ],
                  "children": [
                    { "name": "Fill", "rectTransform": {}, "components": [ { "type": "Image", "fields": {
                        "sprite": "bar_fill", "type": "Filled", "color": "#80FF80" } } ] }
                  ] },
                { "name": "Tip", "rectTransform": {}, "components": [ { "type": "Text", "fields": { "content": "正在更新", "fontSize": 22 } } ] }
              ]
            }
            """,
            options: new PrefabOptions { ResolveAsset = (name, _) => name == fill.name ? fill : null });

        var slider = root.Transform.Find("Progress")!.GameObject.GetComponent<Slider>()!;
        var image = root.Transform.Find("Progress/Fill")!.GameObject.GetComponent<Image>()!;
        Assert.Equal(40f, slider.Value);
        // The reference names no component, so the member's type decides that the object's
        // RectTransform is taken. Its path, "Progress/Fill", is written from the root although the
        // slider itself sits on "Progress".
        Assert.Same(image.Transform, slider.FillRect);
        Assert.False(slider.Interactable);
        Assert.Same(fill, image.Sprite);
        Assert.Equal(ImageType.Filled, image.Type);
        Assert.Equal(Color.FromBytes(0x80, 0xFF, 0x80), image.Color);
        Assert.Equal("正在更新", root.Transform.Find("Tip")!.GameObject.GetComponent<Text>()!.Content);
        Assert.Equal(0.5f, root.GetComponent<CanvasGroup>()!.Alpha);
    }
}
