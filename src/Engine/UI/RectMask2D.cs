using Engine.Core;

namespace Engine.UI;

/// <summary>Clips the drawing of everything below it to its rectangle; outside it the pointer hits nothing below it either.</summary>
public class RectMask2D : UIBehaviour
{
    public Rect ScreenRect => ((RectTransform)Transform).GetWorldRect();
}
