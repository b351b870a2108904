namespace Engine.UI;

/// <summary>Something that knows the size it would like (a grid of its children, a text); read by <see cref="ContentSizeFitter"/>.</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }

    float PreferredHeight { get; }
}
