/*
 * Maps linear progress to eased progress without keeping state: the input is clamped, then one
 * formula per curve is applied.
 */
namespace Engine.Tween;

/// <summary>The curve of each <see cref="Ease"/>: progress 0..1 in, eased progress out (0 → 0, 1 → 1).</summary>
public static class EaseFunctions
{
    public static float Evaluate(Ease ease, float t)
    {
        // Input past either end is pinned, so 1.2 gives the same result as 1.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                // Past the midpoint the first half is mirrored: 0.75 gives 1 - 0.5²/2 = 0.875.
                return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.OutBack:
                const float c1 = 1.70158f;
                // Being c1 + 1 makes the curve start at 0: 1 - c3 + c1.
                const float c3 = c1 + 1f;
                // Overshoots to about 1.1 near t = 0.58, so results can exceed 1.
                return 1f + (c3 * MathF.Pow(t - 1f, 3f)) + (c1 * MathF.Pow(t - 1f, 2f));
            default:
                // Linear and undefined enum values end here.
                return t;
        }
    }
}
