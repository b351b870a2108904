using Engine.Core;

/// <summary>
/// The small progress screen shown while the Lua world restarts after an account switch. Its elements
/// are set in the scene.
/// </summary>
public sealed class SwitchAccUIBehavior : Behaviour
{
    /// <summary>The camera that shows the switch screen; visible only during a switch.</summary>
    public GameObject? cameraObj;

    public GameObject? canvasObj;

    public GameObject? panel_hor;

    public GameObject? panel_ver;

    /// <summary>The bar's value, 0 to 1 (what the bar shows once it is drawn).</summary>
    public float Progress { get; private set; }

    public string Label { get; private set; } = string.Empty;

    public override void Start()
    {
        Progress = 0;
        DontDestroyOnLoad(cameraObj);
        DontDestroyOnLoad(canvasObj);
    }

    public void UpdateSliderProgress(float value) => Progress = value;

    public void UpdateLabelProgress(string text) => Label = text;
}
