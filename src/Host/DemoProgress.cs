/*
 * Derives the bar's state on each Update from the unscaled time since a stored start, so Restart
 * only moves that start and the next Update redraws.
 */
using System.Globalization;
using Engine.Core;
using Engine.Loop;
using Engine.UI;

namespace Host;

/// <summary>Fills the demo's bar over <see cref="DemoScene.FillSeconds"/> and shows the percentage.</summary>
public sealed class DemoProgress : Behaviour
{
    private float _started;

    public Image? Fill { get; set; }

    public Text? Percent { get; set; }

    public override void Start() => _started = Time.UnscaledTime;

    public override void Update()
    {
        // Half a second in, 0.5 / 2 gives 0.25 and "25.00%"; the clamp holds a finished bar at 1.
        var t = Math.Clamp((Time.UnscaledTime - _started) / DemoScene.FillSeconds, 0f, 1f);
        if (Fill is not null)
        {
            Fill.FillAmount = t;
        }

        if (Percent is not null)
        {
            Percent.Content = (t * 100f).ToString("0.00", CultureInfo.InvariantCulture) + "%";
        }
    }

    public void Restart() => _started = Time.UnscaledTime;
}
