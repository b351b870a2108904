/*
 * Resolves each curve of a clip to a getter and setter pair, then drives those values at a given
 * time. Sample binds a curve on first use through Bind, which tries the transform vectors in
 * TransformAccess and then falls back to reflection on a component. The three arrays run parallel
 * to the clip's curve list, and a null setter after binding marks a skipped curve. FireEvents is
 * separate from sampling, so Animator decides which clip sends events while two are blending.
 */
using System.Reflection;
using Engine.Assets.Prefabs;
using Engine.Core;
using Engine.Platform;

namespace Engine.Animation;

/// <summary>
/// Applies a clip to an object's hierarchy at a time. Each curve's target is looked up once; a
/// curve whose object, component or member is missing is reported once and skipped, so the rest
/// of the clip still plays.
/// </summary>
internal sealed class ClipSampler
{
    private readonly AnimationClip _clip;
    private readonly Transform _root;
    private readonly Action<float>?[] _setters;
    private readonly Func<float>?[] _getters;
    /// <summary>
    /// Tells a curve not tried yet from one that was tried and skipped; both have a null setter.
    /// </summary>
    private readonly bool[] _bound;

    public ClipSampler(AnimationClip clip, Transform root)
    {
        _clip = clip;
        _root = root;
        _setters = new Action<float>?[clip.Curves.Count];
        _getters = new Func<float>?[clip.Curves.Count];
        _bound = new bool[clip.Curves.Count];
    }

    public AnimationClip Clip => _clip;

    public void Sample(float time) => Sample(time, 1f);

    /// <summary>
    /// Moves each driven value <paramref name="weight"/> of the way from what it is now to the
    /// clip's value at <paramref name="time"/>; 1 sets it outright. Sampling the clip being faded
    /// out first and then this one with the fade's weight blends the two.
    /// </summary>
    public void Sample(float time, float weight)
    {
        var curves = _clip.Curves;
        // The arrays were sized at construction, so curves added to the clip later are left out
        // until a new sampler is made.
        for (var i = 0; i < curves.Count && i < _setters.Length; i++)
        {
            if (!_bound[i])
            {
                // Set before Bind runs, so a curve that cannot be bound logs its warning once and
                // not on every frame.
                _bound[i] = true;
                (_getters[i], _setters[i]) = Bind(curves[i]);
            }

            if (_setters[i] is not { } set)
            {
                continue;
            }

            var value = curves[i].Curve.Evaluate(time);
            // At a weight of 1 or more the getter is not called. Below that the value moves part
            // of the way: from 2 toward 10 at weight 0.25 gives 4. A negative weight counts as 0.
            if (weight < 1f && _getters[i] is { } get)
            {
                var now = get();
                value = now + ((value - now) * Math.Max(0f, weight));
            }

            set(value);
        }
    }

    /// <summary>Sends the events whose time lies in (from, to], or [0, to] when <paramref name="fromStart"/>.</summary>
    public void FireEvents(float from, float to, bool fromStart)
    {
        foreach (var e in _clip.Events)
        {
            // The start is exclusive so that adjoining spans send an event once: with (0, 0.5] and
            // then (0.5, 1], an event at 0.5 goes out in the first only. An event at 0 needs
            // fromStart, which Animator passes on entering a state and on each loop wrap.
            if ((e.Time > from || (fromStart && e.Time >= from)) && e.Time <= to && !string.IsNullOrEmpty(e.Function))
            {
                Messages.Send(_root.GameObject, e.Function, e.Parameter, requireReceiver: true);
            }
        }
    }

    private (Func<float>? Get, Action<float>? Set) Bind(AnimationCurveBinding binding)
    {
        var target = binding.Path.Length == 0 ? _root : _root.Find(binding.Path);
        if (target is null)
        {
            return Skip(binding, $"there is no object \"{binding.Path}\"");
        }

        var parts = binding.Property.Split('.');
        // Two parts can mean either a transform axis or a component's float member, so a pair
        // unknown to TransformAccess falls through to the component lookup.
        if (parts.Length == 2 && TransformAccess(target, parts[0], parts[1]) is { Set: not null } direct)
        {
            return direct;
        }

        if (parts.Length is < 2 or > 3)
        {
            return Skip(binding, "the property is not \"member.axis\" or \"Component.Member[.field]\"");
        }

        if (!ComponentTypes.TryFind(parts[0], out var type) || target.GameObject.GetComponent(type) is not { } component)
        {
            return Skip(binding, $"the object has no {parts[0]} component");
        }

        var member = component.GetType().GetProperty(parts[1], BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
        // Reading is needed as well as writing, because blending starts from the present value and
        // a struct member is read before one of its fields is changed.
        if (member is not { CanRead: true, CanWrite: true })
        {
            return Skip(binding, $"{parts[0]} has no settable member \"{parts[1]}\"");
        }

        if (parts.Length == 2)
        {
            return member.PropertyType == typeof(float)
                ? (() => (float)member.GetValue(component)!, value => member.SetValue(component, value))
                : Skip(binding, $"{parts[0]}.{parts[1]} is not a float");
        }

        var field = member.PropertyType.GetField(parts[2], BindingFlags.Public | BindingFlags.Instance);
        // Only structs qualify, since the setter below works on a copy and writes it back. Unlike
        // the member name, the field name must match in case.
        if (!member.PropertyType.IsValueType || field is null || field.FieldType != typeof(float))
        {
            return Skip(binding, $"{parts[0]}.{parts[1]} has no float field \"{parts[2]}\"");
        }

        return (
            () => (float)field.GetValue(member.GetValue(component))!,
            value =>
            {
                // Reflection hands back a boxed copy of the struct. Changing the field alters only
                // that copy, so it has to be assigned to the member again to take effect.
                var boxed = member.GetValue(component)!;
                field.SetValue(boxed, value);
                member.SetValue(component, boxed);
            });
    }

    private static (Func<float>? Get, Action<float>? Set) TransformAccess(Transform t, string member, string axis)
    {
        var index = axis switch
        {
            "x" => 0,
            "y" => 1,
            "z" => 2,
            _ => -1,
        };
        if (index < 0)
        {
            return (null, null);
        }

        // Null for a plain transform, which rules out the two rect members below. They are
        // two-dimensional, so z is refused for them as well.
        var rect = t as RectTransform;
        // Each setter reads the whole vector again when it runs and replaces one axis, so separate
        // x and y curves on one vector keep each other's results.
        return member switch
        {
            "localPosition" => (() => Of(t.LocalPosition, index), v => t.LocalPosition = With(t.LocalPosition, index, v)),
            "localScale" => (() => Of(t.LocalScale, index), v => t.LocalScale = With(t.LocalScale, index, v)),
            "localEulerAngles" => (() => Of(t.LocalEulerAngles, index), v => t.LocalEulerAngles = With(t.LocalEulerAngles, index, v)),
            "anchoredPosition" when rect is not null && index < 2 => (() => Of(rect.AnchoredPosition, index), v => rect.AnchoredPosition = With(rect.AnchoredPosition, index, v)),
            "sizeDelta" when rect is not null && index < 2 => (() => Of(rect.SizeDelta, index), v => rect.SizeDelta = With(rect.SizeDelta, index, v)),
            _ => (null, null),
        };
    }

    private static float Of(Vector3 v, int index) => index switch
    {
        0 => v.x,
        1 => v.y,
        _ => v.z,
    };

    private static float Of(Vector2 v, int index) => index == 0 ? v.x : v.y;

    private static Vector3 With(Vector3 v, int index, float value) => index switch
    {
        0 => v with { x = value },
        1 => v with { y = value },
        _ => v with { z = value },
    };

    private static Vector2 With(Vector2 v, int index, float value) => index == 0 ? v with { x = value } : v with { y = value };

    /// <summary>
    /// Gives Bind its null pair, which makes Sample pass over the curve from then on.
    /// </summary>
    private (Func<float>? Get, Action<float>? Set) Skip(AnimationCurveBinding binding, string why)
    {
        Log.Warning($"Animation \"{_clip.Name}\" on \"{_root.GameObject.HierarchyPath}\": the curve of \"{binding.Path}\" {binding.Property} is skipped: {why}.");
        return (null, null);
    }
}
