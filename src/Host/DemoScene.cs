/*
 * Builds the demo screen in one call to Build, which sets the clear colour, creates the canvas
 * with its scaler and an event system, then hangs texts, images and a button below it through
 * Place. Movement comes from a DemoProgress on the canvas object, which is handed the fill image
 * and the percentage text to update. The button's click goes to that component's Restart, so this
 * class keeps no running state.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Host;

/// <summary>
/// The engine's UI demo (`orvane demo`): a title, a Chinese label, a progress bar that fills over
/// two seconds with its percentage, and a button that starts the bar again, to check a machine's
/// window, fonts and drawing without the game. Laid out for 1280×720 (the scaler fits other
/// sizes); the rectangles below are in those reference pixels, origin bottom left.
/// </summary>
public static class DemoScene
{
    public const string Label = "正在下载更新";
    public const float FillSeconds = 2f;

    /// <summary>
    /// These three are centred across the 1280 width: 340 + 600 + 340, 240 + 800 + 240 and 540 +
    /// 200 + 540.
    /// </summary>
    public static readonly Rect LabelRect = new(340f, 330f, 600f, 60f);
    public static readonly Rect BarRect = new(240f, 260f, 800f, 30f);
    public static readonly Rect ButtonRect = new(540f, 140f, 200f, 60f);
    public static readonly Color Background = new(0.08f, 0.09f, 0.11f, 1f);
    public static readonly Color BarBack = new(0.22f, 0.24f, 0.28f, 1f);
    public static readonly Color BarFill = new(0.20f, 0.70f, 0.35f, 1f);

    public static Canvas Build()
    {
        Renderer.ClearColor = Background;
        var canvasObject = new GameObject("DemoCanvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        scaler.MatchWidthOrHeight = 0.5f;
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var title = Place(canvas, "Title", new Rect(240f, 520f, 800f, 80f)).AddComponent<Text>();
        title.Content = "Orvane";
        title.FontSize = 56;
        title.Color = Color.White;
        title.Alignment = TextAnchor.MiddleCenter;

        var label = Place(canvas, "Label", LabelRect).AddComponent<Text>();
        label.Content = Label;
        label.FontSize = 36;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;

        var bar = Place(canvas, "Bar", BarRect);
        bar.AddComponent<Image>().Color = BarBack;
        // The fill is a child of the bar, so its rectangle starts at 0, 0; passing BarRect here
        // would add the bar's offset twice.
        var fill = Place(bar.GetComponent<Image>()!, "Fill", new Rect(0f, 0f, BarRect.width, BarRect.height));
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = BarFill;
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;

        // Sits 10 units right of the bar, at x = 240 + 800 + 10 = 1050. Starting 5 lower with a
        // height of 40 puts its middle at 275, level with the middle of the 30-high bar.
        var percent = Place(canvas, "Percent", new Rect(BarRect.XMax + 10f, BarRect.y - 5f, 120f, 40f)).AddComponent<Text>();
        percent.FontSize = 24;
        percent.Color = Color.White;
        percent.Alignment = TextAnchor.MiddleLeft;

        var buttonObject = Place(canvas, "Button", ButtonRect);
        buttonObject.AddComponent<Image>().Color = new Color(0.25f, 0.45f, 0.85f, 1f);
        var button = buttonObject.AddComponent<Button>();
        var caption = Place(buttonObject.GetComponent<Image>()!, "Text", new Rect(0f, 0f, ButtonRect.width, ButtonRect.height)).AddComponent<Text>();
        caption.Content = "重新开始 Restart";
        caption.FontSize = 22;
        caption.Color = Color.White;
        caption.Alignment = TextAnchor.MiddleCenter;

        var progress = canvasObject.AddComponent<DemoProgress>();
        progress.Fill = fillImage;
        progress.Percent = percent;
        button.OnClick.AddListener(progress.Restart);
        return canvas;
    }

    private static GameObject Place(Component parent, string name, Rect rect)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent.Transform, false);
        // With both anchors and the pivot at the lower left, the position is the offset from the
        // parent's corner and the size delta is the full size, so the Rect's values carry over
        // unchanged.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = rect.Position;
        rt.SizeDelta = rect.Size;
        return go;
    }
}
