namespace Engine.Animation.Skeletal;

/// <summary>
/// A bone of a posed skeleton: its local values (set by animations) and, after
/// <see cref="Skeleton.UpdateWorldTransform"/>, its place and 2×2 matrix in skeleton space.
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Bone? Parent { get; }

    public string Name => Data.Name;

    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Degrees, counter-clockwise, relative to the parent.</summary>
    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    public float WorldX { get; private set; }

    public float WorldY { get; private set; }

    public float A { get; private set; } = 1f;

    public float B { get; private set; }

    public float C { get; private set; }

    public float D { get; private set; } = 1f;

    /// <summary>The bone's turn in skeleton space, degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) * (180f / MathF.PI);

    public float WorldScaleX => MathF.Sqrt((A * A) + (C * C));

    public float WorldScaleY => MathF.Sqrt((B * B) + (D * D));

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>A point of the bone's space in skeleton space (as of the last world update).</summary>
    public Vector2 LocalToWorld(Vector2 local) =>
        new((A * local.x) + (B * local.y) + WorldX, (C * local.x) + (D * local.y) + WorldY);

    internal void UpdateWorld(float rootX, float rootY, float rootScaleX, float rootScaleY)
    {
        var radians = Rotation * (MathF.PI / 180f);
        var cos = MathF.Cos(radians);
        var sin = MathF.Sin(radians);
        var la = cos * ScaleX;
        var lb = -sin * ScaleY;
        var lc = sin * ScaleX;
        var ld = cos * ScaleY;
        if (Parent is not { } p)
        {
            WorldX = rootX + (X * rootScaleX);
            WorldY = rootY + (Y * rootScaleY);
            A = la * rootScaleX;
            B = lb * rootScaleX;
            C = lc * rootScaleY;
            D = ld * rootScaleY;
            return;
        }

        WorldX = (p.A * X) + (p.B * Y) + p.WorldX;
        WorldY = (p.C * X) + (p.D * Y) + p.WorldY;
        A = (p.A * la) + (p.B * lc);
        B = (p.A * lb) + (p.B * ld);
        C = (p.C * la) + (p.D * lc);
        D = (p.C * lb) + (p.D * ld);
    }

    public override string ToString() => Name;
}
