using Engine.Core;
using Engine.Rendering;

namespace Helper;

/// <summary>
/// The one line drawer, on the line camera: after that camera has rendered, every registered line
/// emits its vertices into one shared list of segments. Vertices pair up in emission order across the
/// whole list, so a line that emits an odd number shifts the pairing of the lines after it.
/// </summary>
public class DrawLines : Behaviour
{
    internal const string CameraPath = "City/Cameras/LineCamera";

    private static DrawLines? _instance;

    private readonly Dictionary<Line, Action> _lines2Draw = new();
    private Material? _mat;

    /// <summary>The live drawer, added to the line camera's object when there is none.</summary>
    public static DrawLines Instance
    {
        get
        {
            if (!EngineObject.IsAlive(_instance))
            {
                var camera = GameObject.Find(CameraPath)
                    ?? throw new InvalidOperationException($"There is no scene object \"{CameraPath}\" to draw lines with.");
                _instance = camera.AddComponent<DrawLines>();
            }

            return _instance!;
        }
    }

    internal int Count => _lines2Draw.Count;

    internal bool IsDrawing(Line line) => _lines2Draw.ContainsKey(line);

    public void Draw(Line line, Action action)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(action);
        _lines2Draw[line] = action;
    }

    public void Clear(Line line)
    {
        ArgumentNullException.ThrowIfNull(line);
        _lines2Draw.Remove(line);
    }

    public void Clear() => _lines2Draw.Clear();

    /// <summary>When set, emitted vertices go here instead of to GL (to read what the drawers emit).</summary>
    internal static List<Vector3>? Capture { get; set; }

    internal static void Emit(Vector3 point)
    {
        if (Capture is { } capture)
        {
            capture.Add(point);
            return;
        }

        GL.Vertex(point);
    }

    /// <summary>The vertices every registered line emits in one frame, in the shared list's order.</summary>
    internal List<Vector3> EmittedVertices()
    {
        var list = new List<Vector3>();
        Capture = list;
        try
        {
            foreach (var action in _lines2Draw.Values)
            {
                action();
            }
        }
        finally
        {
            Capture = null;
        }

        return list;
    }

    public override void OnPostRender()
    {
        if (_lines2Draw.Count == 0)
        {
            return;
        }

        _mat ??= new Material("Helper/DrawLines", "Helper/DrawLines");
        _mat.SetPass(0);
        GL.Begin(GL.LINES);
        GL.Color(Color.White);
        foreach (var action in _lines2Draw.Values)
        {
            action();
        }

        GL.End();
    }
}
