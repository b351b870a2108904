using System.Globalization;
using Engine.Animation;
using Engine.Core;
using Engine.Foundation;
using Engine.Loop;

namespace Engine.UI.Hud;

/// <summary>
/// Floating texts over a spot of the HUD (damage numbers, pick-ups): each <see cref="Add"/> shows a
/// label that stays <c>stayDuration</c> seconds, then rises along <see cref="OffsetCurve"/> and fades
/// along <see cref="AlphaCurve"/> (both over the time since it began to move), grows in along
/// <see cref="ScaleCurve"/> (over the time since it was added), and is recycled when every curve has
/// ended. Newer labels sit lowest and push older ones up so none overlap. Runs on unscaled time: a
/// paused game still lets its pop-ups finish.
/// </summary>
public sealed class HUDText : Behaviour
{
    private readonly List<Entry> _shown = new();
    private readonly List<Entry> _free = new();
    private int _made;

    public AnimationCurve OffsetCurve { get; set; } = new(new Keyframe(0f, 0f), new Keyframe(3f, 40f));

    public AnimationCurve AlphaCurve { get; set; } = new(new Keyframe(1f, 1f), new Keyframe(3f, 0f));

    public AnimationCurve ScaleCurve { get; set; } = new(new Keyframe(0f, 0f), new Keyframe(0.25f, 1f));

    public int FontSize { get; set; } = 20;

    /// <summary>Width of each label's rectangle in canvas units (texts are centred in it and not wrapped).</summary>
    public float LabelWidth { get; set; } = 300f;

    public bool IsVisible => _shown.Count > 0;

    /// <summary>Labels showing now, oldest first.</summary>
    public IReadOnlyList<Text> Labels => _shown.Select(e => e.Label).ToArray();

    /// <summary>
    /// Shows <paramref name="value"/>: a number is written with its sign ("+12", "-3") and added to
    /// the newest number still waiting to move, as repeated hits in one moment add up; anything else
    /// is shown as its text.
    /// </summary>
    public void Add(object? value, Color color, float stayDuration)
    {
        if (!IsActiveAndEnabled || value is null)
        {
            return;
        }

        var now = Time.UnscaledTime;
        if (IsNumber(value, out var number))
        {
            for (var i = _shown.Count - 1; i >= 0; i--)
            {
                var e = _shown[i];
                if (e.Number is { } previous && now < e.MovementStart)
                {
                    e.Number = previous + number;
                    e.Label.Content = Signed(e.Number.Value);
                    e.Label.Color = color;
                    e.MovementStart = now + Math.Max(0f, stayDuration);
                    return;
                }
            }
        }

        var entry = Take();
        entry.Time = now;
        entry.MovementStart = now + Math.Max(0f, stayDuration);
        entry.Number = IsNumber(value, out number) ? number : null;
        entry.Label.Content = entry.Number is { } n ? Signed(n) : Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        entry.Label.Color = color;
        entry.Label.FontSize = FontSize;
        entry.Label.Transform.LocalScale = new Vector3(0.001f, 0.001f, 1f);
        _shown.Add(entry);
        Place(now);
    }

    public override void Update() => Place(Time.UnscaledTime);

    public override void OnDisable()
    {
        foreach (var e in _shown)
        {
            Recycle(e);
        }

        _shown.Clear();
    }

    private void Place(float now)
    {
        var end = MathF.Max(OffsetCurve.Duration, AlphaCurve.Duration);
        var stack = 0f;
        for (var i = _shown.Count - 1; i >= 0; i--)
        {
            var e = _shown[i];
            if (!EngineObject.IsAlive(e.Label))
            {
                _shown.RemoveAt(i);
                continue;
            }

            var moving = MathF.Max(0f, now - e.MovementStart);
            if (now > e.MovementStart && moving > end)
            {
                _shown.RemoveAt(i);
                Recycle(e);
                continue;
            }

            var scale = MathF.Max(0.001f, ScaleCurve.Evaluate(now - e.Time));
            var color = e.Label.Color;
            color.a = Math.Clamp(AlphaCurve.Evaluate(moving), 0f, 1f);
            e.Label.Color = color;

            // Newest lowest: each label sits at its own offset or just above the one below it.
            var y = MathF.Max(stack, OffsetCurve.Evaluate(moving));
            var t = e.Label.Transform;
            t.LocalPosition = new Vector3(0f, y, 0f);
            t.LocalScale = new Vector3(scale, scale, 1f);
            stack = y + (FontSize * 1.2f * scale);
        }
    }

    private Entry Take()
    {
        if (_free.Count > 0)
        {
            var reused = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            if (EngineObject.IsAlive(reused.Label))
            {
                reused.Label.GameObject.SetActive(true);
                return reused;
            }
        }

        var go = new GameObject("HUDText " + _made.ToString(CultureInfo.InvariantCulture), typeof(RectTransform));
        _made++;
        var rt = (RectTransform)go.Transform;
        rt.SetParent(Transform, false);
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(LabelWidth, FontSize * 1.2f);
        var label = go.AddComponent<Text>();
        label.Alignment = TextAnchor.LowerCenter;
        label.Wrap = false;
        return new Entry { Label = label };
    }

    private void Recycle(Entry e)
    {
        if (EngineObject.IsAlive(e.Label))
        {
            e.Label.GameObject.SetActive(false);
            _free.Add(e);
        }
    }

    private static bool IsNumber(object value, out double number)
    {
        switch (value)
        {
            case int or long or short or byte or sbyte or uint or ulong or ushort or float or double or decimal:
                number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                return !double.IsNaN(number);
            default:
                number = 0;
                return false;
        }
    }

    private static string Signed(double n)
    {
        var text = Math.Abs(n).ToString("0.##", CultureInfo.InvariantCulture);
        return (n < 0 ? "-" : "+") + text;
    }

    private sealed class Entry
    {
        public Text Label = null!;
        public float Time;
        public float MovementStart;
        public double? Number;
    }
}
