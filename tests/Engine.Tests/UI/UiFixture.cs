using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds small UI trees: a screen canvas with an event system, and children placed by anchors.</summary>
public static class UiFixture
{
    public static Canvas Canvas(string name = "Canvas")
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        if (EventSystem.Current is null)
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }

        return canvas;
    }

    /// <summary>A child whose rectangle is (x, y, w, h) in the parent, measured from the parent's bottom-left corner.</summary>
    public static GameObject Child(Component parent, string name, float x, float y, float w, float h) =>
        TestSupport.UiRects.Child(parent.Transform, name, x, y, w, h);

    public static T Add<T>(Component parent, string name, float x, float y, float w, float h)
        where T : Component, new() => Child(parent, name, x, y, w, h).AddComponent<T>();
}
