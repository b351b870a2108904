using Engine.Core;

/// <summary>Marks an image whose placement <see cref="CopyRectTransform"/> copies from the first image showing the same sprite.</summary>
public class CopyRectTransformItem : Behaviour
{
}
