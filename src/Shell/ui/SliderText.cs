using System.Globalization;
using Engine.Core;
using Engine.UI;

/// <summary>Shows a slider's value as a whole number, rounded down (3.7 shows 3, -0.5 shows -1).</summary>
public class SliderText : Behaviour
{
    public Text? text;

    public void SetSliderText(float value)
    {
        if (text is null)
        {
            throw new InvalidOperationException($"SliderText on \"{GameObject.HierarchyPath}\" has no text label.");
        }

        text.Content = Whole(value).ToString(CultureInfo.InvariantCulture);
    }

    // A value that is not a number shows 0; infinities show the nearest whole number the label can hold.
    internal static long Whole(float value) =>
        float.IsNaN(value) ? 0L : (long)Math.Clamp(Math.Floor((double)value), int.MinValue, int.MaxValue);
}
