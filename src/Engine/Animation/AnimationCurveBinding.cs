namespace Engine.Animation;

/// <summary>
/// Which value a curve drives: the object at <see cref="Path"/> below the animated one ("" is the
/// object itself) and a <see cref="Property"/>: "localPosition.x", "localScale.y",
/// "localEulerAngles.z", "anchoredPosition.x", "sizeDelta.y", or "Component.Member" /
/// "Component.Member.field" for a float member or one field of a vector or colour member
/// ("CanvasGroup.Alpha", "Image.Color.a").
/// </summary>
public sealed class AnimationCurveBinding
{
    public string Path { get; set; } = string.Empty;

    public string Property { get; set; } = string.Empty;

    public AnimationCurve Curve { get; set; } = new();
}
