/*
 * Builds the on-screen panel for one open dialog and ties its two buttons to the dialog's answers.
 * Build creates the canvas, backdrop, box, labels and buttons under a single root, using the
 * layout helpers below it, and returns a view holding the parts callers need. The view keeps no
 * answer state: a click goes to the dialog, whose Answered event makes the driver drop that dialog
 * and call Close here. Texts are copied once while building, so each dialog gets a new view.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Plugins.Simulation;

/// <summary>
/// The open dialog as a small panel of UI controls on a canvas of its own, drawn above the game:
/// a dimmed backdrop that swallows clicks, a box with title and text, and accept/refuse buttons.
/// Laid out in 1280×720 reference pixels.
/// </summary>
internal sealed class SimulatorDialogView
{
    public const string ObjectName = SimulatorDriver.DialogObjectName;

    // Above any canvas a game is likely to use.
    private const int SortingOrder = 30000;

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Box = new(0.16f, 0.17f, 0.2f, 1f);
    private static readonly Color AcceptColour = new(0.2f, 0.62f, 0.32f, 1f);
    private static readonly Color RefuseColour = new(0.55f, 0.22f, 0.22f, 1f);

    private SimulatorDialogView(GameObject root, SimulatorDialog dialog, Button accept, Button refuse)
    {
        Root = root;
        Dialog = dialog;
        AcceptButton = accept;
        RefuseButton = refuse;
    }

    public GameObject Root { get; }

    public SimulatorDialog Dialog { get; }

    public Button AcceptButton { get; }

    public Button RefuseButton { get; }

    public static SimulatorDialogView Build(SimulatorDialog dialog)
    {
        var root = new GameObject(ObjectName, typeof(RectTransform));
        // The driver outlives scene changes, so the panel must too, or an open question would
        // vanish unanswered.
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280f, 720f);
        // Weighs width and height equally when scaling: a 1920×1080 window gives 1.5 on both axes,
        // so the 560-wide box covers 840 pixels.
        scaler.MatchWidthOrHeight = 0.5f;
        if (EventSystem.Current is null)
        {
            // The game has no event system yet (the start screen may not need one): bring our own.
            root.AddComponent<EventSystem>();
        }

        var backdrop = Stretch(root.Transform, "Backdrop").AddComponent<Image>();
        backdrop.Color = Backdrop;

        // Offsets run from the box's centre, y upwards. The buttons span x -220 to -20 and 20 to
        // 220, leaving a gap of 40, and y -115 to -55, below the text's lower edge at -20.
        var box = Centered(root.Transform, "Box", 0f, 0f, 560f, 280f);
        box.AddComponent<Image>().Color = Box;
        Label(box.Transform, "Title", 0f, 90f, 520f, 50f, dialog.Title, 30);
        Label(box.Transform, "Text", 0f, 20f, 520f, 80f, dialog.Text, 24);
        var accept = MakeButton(box.Transform, "Accept", -120f, -85f, dialog.AcceptLabel, AcceptColour);
        var refuse = MakeButton(box.Transform, "Refuse", 120f, -85f, dialog.RefuseLabel, RefuseColour);
        // Answering raises Answered before the result runs, so this panel is already being closed
        // by then; a second click finds IsAnswered set and does nothing.
        accept.OnClick.AddListener(dialog.Accept);
        refuse.OnClick.AddListener(dialog.Refuse);
        return new SimulatorDialogView(root, dialog, accept, refuse);
    }

    /// <summary>
    /// Removes the whole panel, including an event system added by Build, but leaves the dialog
    /// unanswered.
    /// </summary>
    public void Close() => EngineObject.Destroy(Root);

    private static Button MakeButton(Transform parent, string name, float x, float y, string caption, Color colour)
    {
        var go = Centered(parent, name, x, y, 200f, 60f);
        go.AddComponent<Image>().Color = colour;
        var button = go.AddComponent<Button>();
        Label(go.Transform, "Caption", 0f, 0f, 200f, 60f, caption, 24);
        return button;
    }

    private static void Label(Transform parent, string name, float x, float y, float width, float height, string content, int fontSize)
    {
        var text = Centered(parent, name, x, y, width, height).AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        // Keeps the label out of pointer hits, since a caption covers its button's full 200×60
        // area.
        text.RaycastTarget = false;
    }

    private static GameObject Stretch(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // With anchors on opposite corners the size is relative to the parent, so zero means
        // exactly as large.
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return go;
    }

    private static GameObject Centered(Transform parent, string name, float x, float y, float width, float height)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        // Both anchors meet at the parent's centre, which makes SizeDelta the actual size and x, y
        // the offset between centres.
        rt.AnchorMin = Vector2.Half;
        rt.AnchorMax = Vector2.Half;
        rt.Pivot = Vector2.Half;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(width, height);
        return go;
    }
}
