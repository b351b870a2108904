using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Prefabs;

public enum ProbeMode
{
    Idle,
    Running,
    Done,
}

/// <summary>A plain value a component may hold (set member by member).</summary>
public sealed class ProbeSettings
{
    public int Count { get; set; }

    public string Label = string.Empty;
}

/// <summary>Records what its members held when Awake and OnEnable ran.</summary>
public sealed class PrefabProbe : Behaviour
{
    public static readonly List<string> Seen = new();

    public float Value { get; set; }

    public string Title = string.Empty;

    public PrefabBar? Bar { get; set; }

    public GameObject? Target { get; set; }

    public RectTransform? Area { get; set; }

    public Sprite? Icon { get; set; }

    public override void Awake() => Seen.Add($"{Name}.Awake value={Value} title={Title} bar={(Bar is null ? "none" : Bar.Name)}");

    public override void OnEnable() => Seen.Add($"{Name}.OnEnable");
}

/// <summary>A stand-in for a bar control, referenced by other components.</summary>
public sealed class PrefabBar : Behaviour
{
    public float Max { get; set; } = 1f;

    public Color Tint { get; set; }

    public ProbeMode Mode { get; set; }

    public override void Awake() => PrefabProbe.Seen.Add($"{Name}.Awake max={Max}");
}

/// <summary>Holds one member of each describable kind.</summary>
public sealed class PrefabValuesHolder : Component
{
    public int Whole;
    public long Big;
    public double Precise;
    public float Single;
    public bool Flag;
    public string? Text;
    public ProbeMode Mode;
    public Color Tint;
    public Vector2 Size;
    public Vector3 Offset;
    public Vector4 Border;
    public Rect Area;
    public int? Maybe;
    public float[] Steps = [];
    public List<string> Names = new();
    public ProbeSettings Settings = new();

    public List<Vector2> Points { get; } = new();
}

public static class ProbeTwinA
{
    public sealed class PrefabTwin : Component
    {
    }
}

public static class ProbeTwinB
{
    public sealed class PrefabTwin : Component
    {
    }
}

/// <summary>A component that cannot be made: its constructor fails.</summary>
public sealed class BrokenProbe : Component
{
    public BrokenProbe() => throw new InvalidOperationException("no device");
}
