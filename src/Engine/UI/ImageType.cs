namespace Engine.UI;

/// <summary>How an <see cref="Image"/> fills its rectangle. Sliced and tiled images are drawn stretched.</summary>
public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
    Filled = 3,
}
