namespace Engine.Animation.Skeletal;

/// <summary>What a timeline keys on its bone.</summary>
internal enum BoneProperty
{
    Rotate,
    Translate,
    Scale,
}

/// <summary>
/// Keys of one bone property in time order, linear in between, the end values held outside.
/// Rotation is added to the setup turn, translation to the setup place, scale multiplies the setup scale.
/// </summary>
internal sealed class BoneTimeline
{
    public BoneTimeline(int boneIndex, BoneProperty property, float[] times, float[] xs, float[] ys)
    {
        BoneIndex = boneIndex;
        Property = property;
        Times = times;
        Xs = xs;
        Ys = ys;
    }

    public int BoneIndex { get; }

    public BoneProperty Property { get; }

    public float[] Times { get; }

    public float[] Xs { get; }

    public float[] Ys { get; }

    public float Duration => Times.Length == 0 ? 0f : Times[^1];

    public void Apply(Skeleton skeleton, float time)
    {
        if (Times.Length == 0)
        {
            return;
        }

        Evaluate(time, out var x, out var y);
        var bone = skeleton.Bones[BoneIndex];
        var data = bone.Data;
        switch (Property)
        {
            case BoneProperty.Rotate:
                bone.Rotation = data.Rotation + x;
                break;
            case BoneProperty.Translate:
                bone.X = data.X + x;
                bone.Y = data.Y + y;
                break;
            default:
                bone.ScaleX = data.ScaleX * x;
                bone.ScaleY = data.ScaleY * y;
                break;
        }
    }

    private void Evaluate(float time, out float x, out float y)
    {
        var times = Times;
        if (time <= times[0])
        {
            x = Xs[0];
            y = Ys[0];
            return;
        }

        var last = times.Length - 1;
        if (time >= times[last])
        {
            x = Xs[last];
            y = Ys[last];
            return;
        }

        // Keys are few per timeline; a binary search keeps long ones cheap all the same.
        var hi = Array.BinarySearch(times, time);
        if (hi >= 0)
        {
            x = Xs[hi];
            y = Ys[hi];
            return;
        }

        hi = ~hi;
        var lo = hi - 1;
        var t = (time - times[lo]) / (times[hi] - times[lo]);
        x = Xs[lo] + ((Xs[hi] - Xs[lo]) * t);
        y = Ys[lo] + ((Ys[hi] - Ys[lo]) * t);
    }
}
