using Engine.Rendering;

namespace Engine.Animation.Skeletal;

/// <summary>
/// A sprite on a slot's bone: centred at (<see cref="X"/>, <see cref="Y"/>) in the bone's space,
/// <see cref="Width"/> × <see cref="Height"/> skeleton units. Without a sprite it draws as a
/// rectangle of <see cref="Color"/>, which is also the sprite's tint.
/// </summary>
public sealed class AttachmentData
{
    internal AttachmentData(string name) => Name = name;

    public string Name { get; }

    /// <summary>The sprite's asset name (the attachment's name unless the file names another).</summary>
    public string SpriteName { get; internal set; } = string.Empty;

    public Sprite? Sprite { get; set; }

    public float X { get; internal set; }

    public float Y { get; internal set; }

    public float Width { get; internal set; }

    public float Height { get; internal set; }

    public Color Color { get; internal set; } = Color.White;

    public override string ToString() => Name;
}
