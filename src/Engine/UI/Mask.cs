namespace Engine.UI;

/// <summary>A rectangular mask (as <see cref="RectMask2D"/>) whose own graphic can be hidden with <see cref="ShowMaskGraphic"/>.</summary>
public sealed class Mask : RectMask2D
{
    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            _showMaskGraphic = value;
            Engine.Core.World.UiVersion++;
        }
    }

    private bool _showMaskGraphic = true;
}
