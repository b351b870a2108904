/*
 * Counts Update calls and, once more than _updateInterval real seconds have passed, turns the
 * count into a rate that OnGUI draws; the label reads 0.00 until then.
 */
using System.Globalization;
using Engine.Core;
using Engine.Loop;

/// <summary>A plain frame-rate label, measured over intervals of real time.</summary>
public class ShowFPS : Behaviour
{
    public float _updateInterval = 0.5f;
    private float _lastInterval;
    private int _frames;
    private float _fps;
    private Rect _rect = new(0, 300, 200, 200);

    /// <summary>The label's text.</summary>
    internal string Label => "FPS:" + _fps.ToString("f2", CultureInfo.InvariantCulture);

    internal Rect LabelRect => _rect;

    public override void Start()
    {
        // Without this baseline the first interval would count from startup and show too low a
        // rate.
        _lastInterval = Time.RealtimeSinceStartup;
        _frames = 0;
    }

    public override void Update()
    {
        ++_frames;
        var timeNow = Time.RealtimeSinceStartup;
        if (timeNow > _lastInterval + _updateInterval)
        {
            // Divides by the time really elapsed: 31 frames in 0.52 s give 59.62.
            _fps = _frames / (timeNow - _lastInterval);
            _frames = 0;
            _lastInterval = Time.RealtimeSinceStartup;
        }
    }

    public override void OnGUI() => DiagnosticsGui.Label(_rect, Label, null);
}
