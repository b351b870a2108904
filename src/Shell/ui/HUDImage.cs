/*
 * Moves entries between two lists: live ones, sorted by when they start moving, and free ones kept
 * for reuse. Add takes an entry from Create, gives it a stay and a colour, then re-sorts; Update
 * evaluates the curves, retires finished entries through Delete and then stacks the survivors.
 * Ages come from the real-time clock, so entries also grow older while Update is not running.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Short-lived floating images: each <see cref="Add"/> spawns one, animated every frame by four curves
/// (offsets and opacity over the time since it started moving, scale over the time since it was spawned),
/// stacked along <see cref="Offset"/> so they do not overlap, and recycled when done. Image objects are
/// never destroyed; finished ones wait in a free list.
/// </summary>
public class HUDImage : Behaviour
{
    public float Width;
    public float Height;
    public Vector2 Offset;
    public Sprite? Sprite;
    public AnimationCurve XOffsetCurve = new(new Keyframe(0f, 0f), new Keyframe(3f, 40f));
    public AnimationCurve YOffsetCurve = new(new Keyframe(0f, 0f), new Keyframe(3f, 40f));
    public AnimationCurve AlphaCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 0f));
    public AnimationCurve ScaleCurve = new(new Keyframe(0f, 0f), new Keyframe(0.25f, 1f));

    private readonly List<Entry> _list = new();
    private readonly List<Entry> _unused = new();
    /// <summary>
    /// Counts image objects made, not images shown: it rises only when Create finds the free list
    /// empty, and it names the new object.
    /// </summary>
    private int _counter;
    /// <summary>
    /// The four key arrays are filled together on the first update and serve only to find the
    /// curves' end times, so the curves should be set before then.
    /// </summary>
    private Keyframe[]? _xOffsets;
    private Keyframe[]? _yOffsets;
    private Keyframe[]? _alphas;
    private Keyframe[]? _scales;

    /// <summary>
    /// Entries still in their stay count too, and so do entries hidden by OnDisable.
    /// </summary>
    public bool isVisible => _list.Count > 0;

    internal IReadOnlyList<Entry> Live => _list;

    public void Add(Color c, float stayDuration)
    {
        if (!Enabled)
        {
            return;
        }

        var entry = Create();
        entry.Stay = stayDuration;
        entry.Image.Color = c;
        // Sorted only now because the sort key needs Stay. A later entry can start first: one
        // spawned at 10 with a stay of 3 starts at 13, one spawned at 11 with a stay of 1 starts
        // at 12.
        _list.Sort(Comparison);
    }

    public override void Update()
    {
        var now = Time.RealtimeSinceStartup;
        if (_xOffsets is null)
        {
            _xOffsets = XOffsetCurve.Keys;
            _yOffsets = YOffsetCurve.Keys;
            _alphas = AlphaCurve.Keys;
            _scales = ScaleCurve.Keys;
        }

        // The longest curve decides. The default curves give max(3, 3, 1, 0.25) = 3, so an entry
        // spawned at 10 with a stay of 2 starts moving at 12 and is recycled once the clock passes
        // 15.
        var end = MathF.Max(MathF.Max(LastTime(_xOffsets), LastTime(_yOffsets!)), MathF.Max(LastTime(_alphas!), LastTime(_scales!)));
        // Runs backwards because Delete takes the current entry out of this list.
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var entry = _list[i];
            var t = now - entry.MovementStart;
            entry.XOffset = XOffsetCurve.Evaluate(t);
            entry.YOffset = YOffsetCurve.Evaluate(t);
            // Only the opacity is replaced; red, green and blue stay as Add set them.
            var color = entry.Image.Color;
            color.a = AlphaCurve.Evaluate(t);
            entry.Image.Color = color;
            var s = ScaleCurve.Evaluate(now - entry.Time);
            if (s < 0.001f)
            {
                s = 0.001f;
            }

            entry.Image.Transform.LocalScale = new Vector3(s, s, s);
            if (t > end)
            {
                Delete(entry);
            }
            else
            {
                entry.Image.Enabled = true;
            }
        }

        // Goes from the last to start moving back to the first, so earlier ones are pushed further
        // out. With Offset.y 20 and full scale, a newest entry at curve offset 0 sits at 0, and
        // the next, at curve offset 10, is lifted to max(20, 10) = 20. An entry at scale 0.001
        // takes no room yet: its step of 0.02 rounds to 0.
        var x = 0f;
        var y = 0f;
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var entry = _list[i];
            x = MathF.Max(x, entry.XOffset);
            y = MathF.Max(y, entry.YOffset);
            var image = entry.Image.Transform;
            image.LocalPosition = new Vector3(x, y, 0f);
            var scale = image.LocalScale;
            x += StackStep(scale.x * Offset.x);
            y += StackStep(scale.y * Offset.y);
        }
    }

    public override void OnDisable()
    {
        // Entries with a living image stay listed, so the next Update shows them again or retires
        // them by age. Those whose image was destroyed are dropped without going to the free list,
        // since Create could not reuse them.
        for (var i = _list.Count - 1; i >= 0; i--)
        {
            var image = _list[i].Image;
            if (EngineObject.IsAlive(image))
            {
                image.Enabled = false;
            }
            else
            {
                _list.RemoveAt(i);
            }
        }
    }

    /// <summary>The nearest whole number, halfway cases to the even one (2.5 → 2, 3.5 → 4).</summary>
    internal static float StackStep(float scaled) => MathF.Round(scaled, MidpointRounding.ToEven);

    internal static int Comparison(Entry a, Entry b) => a.MovementStart.CompareTo(b.MovementStart);

    internal Entry Create()
    {
        Entry entry;
        if (_unused.Count > 0)
        {
            entry = _unused[^1];
            _unused.RemoveAt(_unused.Count - 1);
            // Stay and colour still hold the values of the previous use until Add overwrites them.
            entry.Time = Time.RealtimeSinceStartup;
            entry.XOffset = 0f;
            entry.YOffset = 0f;
            _list.Add(entry);
            return entry;
        }

        var go = new GameObject(_counter.ToString(System.Globalization.CultureInfo.InvariantCulture), typeof(RectTransform));
        go.Transform.SetParent(Transform, false);
        var image = go.AddComponent<Image>();
        image.Sprite = Sprite;
        image.RaycastTarget = false;
        ((RectTransform)go.Transform).SizeDelta = new Vector2(Width, Height);
        go.Transform.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
        entry = new Entry { Time = Time.RealtimeSinceStartup, Image = image };
        _list.Add(entry);
        _counter++;
        return entry;
    }

    internal void Delete(Entry entry)
    {
        _list.Remove(entry);
        _unused.Add(entry);
    }

    // An empty curve has no last key: it counts as lasting no time instead of failing every frame.
    private static float LastTime(Keyframe[] keys) => keys.Length == 0 ? 0f : keys[^1].Time;

    public sealed class Entry
    {
        public float Time;
        public float Stay;
        public float XOffset;
        public float YOffset;
        public Image Image = null!;

        public float MovementStart => Time + Stay;
    }
}
