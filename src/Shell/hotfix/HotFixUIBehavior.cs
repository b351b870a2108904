using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Engine.Loop;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The full-screen update view in front of the game while the shell starts: the bar with its label
/// and percentage, the background picture (fixed or rotating), the rotating tips, the download
/// confirmation panel and the one-button tips panel. It only shows what the update driver, start-up
/// and the Lua loader tell it; they reach "UpdateLabelProgress", "SetProgressMax" and
/// "SetProgressPrecent" (and the other one-argument operations) by name through message dispatch,
/// numbers as <see cref="float"/>. Element references are set by the screen's prefab.
/// </summary>
public sealed class HotFixUIBehavior : Behaviour
{
    /// <summary>Seconds between two pictures of the background rotation and two tips.</summary>
    public const float RotationSeconds = 2f;

    /// <summary>The screen's prefab in the game folder's scenes/, mounted under "HotFixCanvas" by the start scene.</summary>
    public const string PrefabFile = "HotFixUI.prefab.json";

    public const string BackgroundInfoAsset = "hotfixBG.txt";
    public const string TipsAsset = "TipsLabel.txt";
    public const string TipPrefix = "小贴士：";
    public const string StartingGameText = "正在启动游戏，请稍后...";

    private const double BytesPerMegabyte = 1048576;

    /// <summary>The tips panel's text child.</summary>
    private const string TipsMessageChild = "Message";

    public Slider? sliderProgress;
    public Text? labelProgress;
#pragma warning disable IDE1006, SA1307 // The screen's prefab and the driver know the element by this name.
    public RawImage? _bg;
#pragma warning restore IDE1006, SA1307
    public Text? percentText;
    public GameObject? downloadSure;
    public Text? downloadText;
    public Button? sure;
    public Button? cancel;
    public GameObject? tipsPanel;
    public Button? TipsPanel_Btn;
    public Text? tipsText;
    public string[] tips = [];
    public int tipsIndex;
    public int dataCount;
    public double dataSize;
    public bool isShowTips = true;
    public string textureIndex = "1";
    public string textureSuffix = ".png";
    public int texsIndex;
    public bool isLoopBg;
    public Texture2D[] texs = [];
    public Image? hf_bg;
    public Image? hf_fill;
    public GameObject? hf_load;
    public GameObject? hf_iosload;

    /// <summary>Whether <see cref="UpdateCheck"/> shows megabytes.</summary>
    public static bool isShowDown;

    private static readonly Color Invisible = new(255f, 255f, 255f, 0f);
    private static readonly Color Opaque = new(255f, 255f, 255f, 255f);

    private readonly RepeatingTimer _backgroundRotation;
    private readonly RepeatingTimer _tipsRotation;
    private EngineLoop? _clock;
    private string? _tipsWording;

    public HotFixUIBehavior()
    {
        _backgroundRotation = new RepeatingTimer(RotationSeconds, LoopShowBG);
        _tipsRotation = new RepeatingTimer(RotationSeconds, LoopShowTips);
    }

    /// <summary>Whether the background pictures are rotating.</summary>
    public bool IsBackgroundRotating => _backgroundRotation.IsRunning;

    /// <summary>Whether the tips are rotating.</summary>
    public bool IsTipsRotating => _tipsRotation.IsRunning;

    public override void Awake()
    {
        // The rotations go on while the screen is hidden (its object then gets no Update), as timers
        // do: a restarted update shows the screen again mid-rotation. They tick at the loop's "frame
        // start" stage, the shell's place after the UI's pointer events and before tweens.
        _clock = EngineLoop.Current;
        if (_clock != null)
        {
            _clock.FrameStarted += TickRotations;
        }

        SetBar(1f, 0f);
        SetShown(sliderProgress, false);
        SetShown(hf_load, false);
        SetShown(hf_iosload, false);
        Colour(Invisible);
        SetShown(tipsText, false);

        // Which of the two buttons the player takes is nobody's business here: both close the panel.
        sure?.OnClick.AddListener(HideDownLoadSure);
        cancel?.OnClick.AddListener(HideDownLoadSure);
        LoopShowHotFixBG();
    }

    public override void Start() => SetBar(1f, 1f);

    public override void Update()
    {
        if (_clock == null)
        {
            TickRotations();
        }
    }

    public override void OnDestroy()
    {
        _backgroundRotation.Stop();
        _tipsRotation.Stop();
        if (_clock != null)
        {
            _clock.FrameStarted -= TickRotations;
            _clock = null;
        }
    }

    /// <summary>Bar maximum = <paramref name="max"/>, value 0.</summary>
    public void SetProgressMax(float max) => SetBar(max, 0f);

    /// <summary>Bar value = <paramref name="precent"/> of a bar whose maximum is 1; the percentage beside it.</summary>
    public void SetProgressPrecent(float precent)
    {
        if (sliderProgress != null)
        {
            sliderProgress.Value = precent;
        }

        SetText(percentText, (precent * 100f).ToString("0.00", CultureInfo.CurrentCulture) + "%");
    }

    /// <summary>A full bar of <paramref name="max"/>.</summary>
    public void ResetProgress(float max)
    {
        SetBar(max, max);
        Log.Info("max" + max.ToString(CultureInfo.CurrentCulture));
    }

    public void UpdateLabelProgress(string text)
    {
        Log.Info("progress text:" + text);
        SetText(labelProgress, text);
    }

    /// <summary>
    /// Starts a download display from "size;count;flag" (bytes, files, "true" to show megabytes). The
    /// driver writes the numbers in the invariant format whatever the device's culture, so they are read
    /// that way first: in a comma-decimal culture the device's format would refuse "1048576.5". A text in
    /// the device's own format (as a script may write it) is still read. A size that is not a finite,
    /// non-negative number (NaN, Infinity, negative) shows as 0, a negative count as 0.
    /// </summary>
    public void StartCheck(string value)
    {
        var parts = (value ?? string.Empty).Split(';');
        if (parts.Length < 3
            || !(double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var size)
                || double.TryParse(parts[0], NumberStyles.Float, CultureInfo.CurrentCulture, out size))
            || !(int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)
                || int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.CurrentCulture, out count)))
        {
            // The driver always writes three readable parts; anything else keeps the display as it was.
            Log.Error("StartCheck: \"" + value + "\" is not \"size;count;flag\"; the download display is left as it was.");
            return;
        }

        dataSize = double.IsFinite(size) && size > 0 ? size : 0;
        dataCount = Math.Max(count, 0);
        isShowDown = parts[2] == "true";
        SetProgressMax(dataCount);
        SetText(percentText, "0%");
        SetShown(percentText, true);
    }

    /// <summary>
    /// <paramref name="count"/> of the current download's files are done: the percentage and the bar,
    /// and, unless the files are only being checked, the label (megabytes or "正在加载").
    /// </summary>
    public void UpdateCheck(int count, bool isJudgeFile)
    {
        // The driver reports only downloads with files; an empty one reads as nothing done, not NaN%.
        var r = dataCount > 0 ? (float)count / dataCount : 0f;
        SetText(percentText, (r * 100f).ToString("#0.00", CultureInfo.CurrentCulture) + "%");
        SetBar(dataCount, count);
        if (isJudgeFile)
        {
            return;
        }

        var label = isShowDown
            ? string.Format(
                CultureInfo.CurrentCulture,
                "正在下载更新   {0}M/{1}M",
                (dataSize * r / BytesPerMegabyte).ToString("#0.00", CultureInfo.CurrentCulture),
                (dataSize / BytesPerMegabyte).ToString("#0.00", CultureInfo.CurrentCulture))
            : "正在加载";
        UpdateLabelProgress(label);
    }

    /// <summary>Prepares the visible screen once the bootstrap server has answered or failed, and on a restart of the update.</summary>
    public void InitHotfixUI()
    {
        SetShown(sliderProgress, true);
        if (Provider.GetServerType == 1 && Application.Platform == RuntimePlatform.IPhonePlayer)
        {
            SetShown(hf_load, false);
            SetShown(hf_iosload, false);
            Colour(Invisible);
            SetShown(tipsText, true);
            SetText(tipsText, StartingGameText);
            return;
        }

        GetHotFixTips();
        SetShown(hf_load, true);
        SetShown(hf_iosload, false);
        Colour(Opaque);
        SetShown(tipsText, false);
    }

    /// <summary>
    /// Shows the tips panel; its button hides the panel and calls <paramref name="cb"/>. The panel shows
    /// its own wording, not <paramref name="tips"/>. Every call adds one more handler to the button, and
    /// each handler runs for one press only: the panel is shared by start-up and the update, and a
    /// handler left behind would repeat an old retry (a second start-up) along with the one asked for.
    /// </summary>
    public void ShowTipsPanel(string tips, Action cb)
    {
        SetShown(tipsPanel, true);
        if (TipsPanel_Btn == null)
        {
            return;
        }

        var button = TipsPanel_Btn;
        Action? handler = null;
        handler = () =>
        {
            button.OnClick.RemoveListener(handler!);
            SetShown(tipsPanel, false);
            RestoreTipsMessage();
            cb?.Invoke();
        };
        button.OnClick.AddListener(handler);
    }

    /// <summary>
    /// Has the tips panel say <paramref name="message"/> (a figure the player must act on) until its button
    /// is next pressed; then the panel's own wording is back.
    /// </summary>
    public void SetTipsMessage(string message)
    {
        if (TipsMessage() is not { } text)
        {
            return;
        }

        _tipsWording ??= text.Content;
        text.Content = message ?? string.Empty;
    }

    public void SetProgressValue(float value)
    {
        if (sliderProgress != null)
        {
            sliderProgress.Value = value;
        }

        SetText(percentText, (value * 100f).ToString("#0.00", CultureInfo.CurrentCulture) + "%");
    }

    public void UpdateSliderProgress1(float value)
    {
        if (sliderProgress != null)
        {
            sliderProgress.Value = value;
        }
    }

    /// <summary>"done/total": the bar and "正在下载   " + the text.</summary>
    /// <summary>
    /// "done/total" from the scripts: read as written (the invariant culture; a Lua number may come as
    /// "3.0"), else in the device's format; the figures shown are whole, not negative, and done ≤ total.
    /// </summary>
    public void UpdateLabelProgress1(string str)
    {
        var parts = (str ?? string.Empty).Split('/');
        if (parts.Length < 2 || Count(parts[0]) is not { } done || Count(parts[1]) is not { } total)
        {
            Log.Error("UpdateLabelProgress1: \"" + str + "\" is not \"done/total\"; the bar is left as it was.");
            return;
        }

        done = Math.Min(done, total);
        SetBar(total, done);
        SetText(labelProgress, "正在下载   " + done.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture));
    }

    private static long? Count(string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            && !double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out value))
        {
            return null;
        }

        // NaN, infinities and negative counts read as nothing; a fraction as the whole files done.
        return double.IsFinite(value) && value > 0 ? (long)Math.Min(Math.Floor(value), int.MaxValue) : 0;
    }

    public void ShowDownLoadSure(string str)
    {
        SetText(downloadText, str);
        SetShown(downloadSure, true);
    }

    public void HideLabel() => SetShown(percentText, false);

    public void StopUpdateTips()
    {
        Log.Info("StopUpdateTips...........");
        _tipsRotation.Stop();
        SetText(tipsText, string.Empty);
        _backgroundRotation.Stop();
    }

    /// <summary>Sets the background from the hotfix texture bundle: one forced picture, or a rotation of all of them.</summary>
    public void LoopShowHotFixBG()
    {
        var bundle = HotFixTextureBundle.Open();
        if (bundle == null)
        {
            return;
        }

        try
        {
            // An editor's final line break belongs to no part: "1|null\n" still rotates.
            var info = bundle.LoadAsset<TextAsset>(BackgroundInfoAsset)?.text.TrimEnd('\r', '\n').Split('|');
            if (info == null || info.Length < 2)
            {
                ShowFallbackBackground(bundle);
                return;
            }

            if (!int.TryParse(info[0], NumberStyles.Integer, CultureInfo.CurrentCulture, out var index))
            {
                index = 2;
            }

            if (info[1] != "null")
            {
                textureIndex = info[1];
                isLoopBg = false;
                Log.Info("info[1] != null,有强制使用图片,textureIndex = " + info[1] + ",isLoopBg = false");
                ShowTexture(bundle, textureIndex + textureSuffix);
            }
            else
            {
                isLoopBg = true;
                textureIndex = index.ToString(CultureInfo.CurrentCulture);
                Log.Info("info[1] == null,无强制使用图片,textureIndex = " + textureIndex + ",isLoopBg = true");
                StartBackgroundRotation(bundle);
            }
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    /// <summary>Reads the tip lines from the hotfix texture bundle and starts their rotation.</summary>
    public void GetHotFixTips()
    {
        var bundle = HotFixTextureBundle.Open();
        if (bundle == null)
        {
            return;
        }

        try
        {
            var text = bundle.Contains(TipsAsset) ? bundle.LoadAsset<TextAsset>(TipsAsset)?.text : null;
            tips = text?.Split('\n') ?? [];
        }
        finally
        {
            bundle.Unload(false);
        }

        if (!isShowTips)
        {
            StopUpdateTips();
        }
        else if (tips.Length > 0)
        {
            _tipsRotation.Start();
        }
        else
        {
            SetText(tipsText, string.Empty);
        }
    }

    private void ShowFallbackBackground(AssetBundle bundle)
    {
        if (isLoopBg)
        {
            StartBackgroundRotation(bundle);
        }
        else
        {
            ShowTexture(bundle, textureIndex + textureSuffix);
        }
    }

    private void StartBackgroundRotation(AssetBundle bundle)
    {
        texs = bundle.LoadAllAssets<Texture2D>();
        if (texs.Length > 0)
        {
            _backgroundRotation.Start();
        }
    }

    private void ShowTexture(AssetBundle bundle, string assetName)
    {
        if (_bg != null)
        {
            _bg.Texture = bundle.Contains(assetName) ? bundle.LoadAsset<Texture2D>(assetName) : null;
        }
    }

    private void LoopShowBG()
    {
        if (texs.Length == 0)
        {
            return;
        }

        if (texsIndex >= texs.Length)
        {
            texsIndex = 0;
        }

        if (_bg != null)
        {
            _bg.Texture = texs[texsIndex];
        }

        texsIndex++;
    }

    private void LoopShowTips()
    {
        if (tips.Length == 0)
        {
            return;
        }

        if (tipsIndex >= tips.Length)
        {
            tipsIndex = 0;
        }

        SetText(tipsText, TipPrefix + tips[tipsIndex]);
        tipsIndex++;
    }

    private void TickRotations()
    {
        _backgroundRotation.Tick();
        _tipsRotation.Tick();
    }

    private void HideDownLoadSure() => SetShown(downloadSure, false);

    private Text? TipsMessage() =>
        EngineObject.IsAlive(tipsPanel) ? tipsPanel.Transform.Find(TipsMessageChild)?.GameObject.GetComponent<Text>() : null;

    private void RestoreTipsMessage()
    {
        if (_tipsWording != null && TipsMessage() is { } text)
        {
            text.Content = _tipsWording;
        }
    }

    private void SetBar(float max, float value)
    {
        if (sliderProgress != null)
        {
            sliderProgress.MaxValue = max;
            sliderProgress.Value = value;
        }
    }

    private void Colour(Color color)
    {
        foreach (Graphic? g in new Graphic?[] { hf_bg, hf_fill, labelProgress, percentText })
        {
            if (g != null)
            {
                g.Color = color;
            }
        }
    }

    private static void SetText(Text? text, string content)
    {
        if (text != null)
        {
            text.Content = content;
        }
    }

    private static void SetShown(Component? component, bool shown) => SetShown(component?.GameObject, shown);

    private static void SetShown(GameObject? gameObject, bool shown)
    {
        if (gameObject != null)
        {
            gameObject.SetActive(shown);
        }
    }
}
