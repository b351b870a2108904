using System.Globalization;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Foundation;
using Engine.Loop;
using Engine.Platform;
using Engine.UI;

namespace Bench;

/// <summary>
/// A headless screen of 1,000 widgets: 200 buttons with labels, 300 images and a scroll view of
/// grid cells with texts. One label sits under a content size fitter, so changing it changes its
/// rectangle and its branch must be laid out again, as a counter on a real screen would.
/// </summary>
public sealed class WidgetScreen : IDisposable
{
    private readonly EngineLoop _loop;
    private readonly Text _changing;
    private int _frame;

    public WidgetScreen()
    {
        _loop = new EngineLoop(new HeadlessBackend(1.0 / 60.0, 1280, 720), new EngineSettings { Headless = true, FixedFrameTime = 1.0 / 60.0, TargetFrameRate = 0 });
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var widgets = 0;
        Text? changing = null;
        for (var i = 0; i < 200; i++)
        {
            var button = Child(canvas, "button" + i, (i % 20) * 60, (i / 20) * 30, 56, 26).AddComponent<Button>();
            var label = Child(button, "label", 0, 0, 56, 26).AddComponent<Text>();
            label.Content = "B" + i;
            if (changing is null)
            {
                changing = label;
                label.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
            }

            widgets += 2;
        }

        for (var i = 0; i < 300; i++)
        {
            Child(canvas, "image" + i, (i % 30) * 40, 320 + ((i / 30) * 12), 38, 10).AddComponent<Image>().Color = Color.Blue;
            widgets++;
        }

        var scroll = Child(canvas, "scroll", 900, 320, 360, 380).AddComponent<ScrollRect>();
        var content = Child(scroll, "content", 0, 0, 360, 2000);
        scroll.Content = (RectTransform)content.Transform;
        content.AddComponent<GridLayoutGroup>().CellSize = new Vector2(40f, 20f);
        for (var i = 0; widgets < 1000; i++)
        {
            Child(content.Transform, "cell" + i, 0, 0, 40, 20).AddComponent<Text>().Content = i.ToString(CultureInfo.InvariantCulture);
            widgets++;
        }

        _changing = changing!;
        _loop.RunFrame();
    }

    /// <summary>The label's next text: a width that alternates, so its rectangle changes every time.</summary>
    public void ChangeLabel()
    {
        _frame++;
        _changing.Content = (_frame & 1) == 0 ? "7" : (_frame & 1023).ToString("D4", CultureInfo.InvariantCulture);
    }

    /// <summary>One whole headless frame: scripts, UI events, layout, software drawing.</summary>
    public void Frame() => _loop.RunFrame();

    /// <summary>The UI walk alone (layout and the drawing list), as the first UI stage of a frame runs it.</summary>
    public static void Walk() => UISystem.EnsureBuilt();

    public void Dispose() => _loop.Dispose();

    private static GameObject Child(Component parent, string name, float x, float y, float w, float h) =>
        TestSupport.UiRects.Child(parent.Transform, name, x, y, w, h);
}
