using Engine.Core;
using Engine.Platform;
using Engine.UI;

/// <summary>
/// The small progress screen shown while the Lua world restarts after an account switch. Its elements
/// are set in the scene; the component sits on a child of the screen's canvas.
/// </summary>
public sealed class SwitchAccUIBehavior : Behaviour
{
    /// <summary>The switch screen's prefab in the game's scenes folder, mounted under the start scene's "SwitchCanvas".</summary>
    public const string PrefabFile = "SwitchAccUI.prefab.json";

    public Slider? sliderProgress;

    public Text? labelProgress;

    /// <summary>The camera that shows the switch screen; visible only during a switch.</summary>
    public GameObject? cameraObj;

    public GameObject? canvasObj;

    public GameObject? panel_hor;

    public GameObject? panel_ver;

    /// <summary>The last bar value set (0 to 1), also without a bar in the scene.</summary>
    public float Progress { get; private set; }

    public override void Start()
    {
        if (sliderProgress != null)
        {
            sliderProgress.MaxValue = 1;
            sliderProgress.Value = 0;
        }

        Progress = 0;
        DontDestroyOnLoad(cameraObj);
        DontDestroyOnLoad(canvasObj);
    }

    /// <summary>Portrait (720 × 1280) when the stored "ScreenOrientation" is not 0, landscape otherwise.</summary>
    public void SetOrientation()
    {
        var portrait = StoredSettings.GetInt("ScreenOrientation") != 0;
        var scaler = Transform.Parent?.GameObject.GetComponent<CanvasScaler>();
        if (scaler != null)
        {
            scaler.ReferenceResolution = portrait ? new Vector2(720, 1280) : new Vector2(1280, 720);
        }

        panel_ver?.SetActive(portrait);
        panel_hor?.SetActive(!portrait);
    }

    public void UpdateSliderProgress(float value)
    {
        Progress = value;
        if (sliderProgress != null)
        {
            sliderProgress.Value = value;
        }
    }

    public void UpdateLabelProgress(string text)
    {
        if (labelProgress != null)
        {
            labelProgress.Content = text ?? string.Empty;
        }
    }
}
