using Engine.Foundation;

namespace Engine.UI.Extensions;

/// <summary>A <see cref="Shadow"/> drawn four times, once towards each corner, so the graphic gets a rim on every side.</summary>
public sealed class Outline : Shadow
{
    public Outline() => EffectDistance = new Vector2(1f, 1f);

    protected override IEnumerable<Vector2> Offsets()
    {
        var d = EffectDistance;
        yield return new Vector2(d.x, d.y);
        yield return new Vector2(d.x, -d.y);
        yield return new Vector2(-d.x, d.y);
        yield return new Vector2(-d.x, -d.y);
    }
}
