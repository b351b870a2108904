namespace Engine.Gui;

/// <summary>A size rule for a laid-out control: a fixed width or height, or whether it stretches.</summary>
public sealed record GuiLayoutOption(GuiLayoutOption.Kind Type, float Value)
{
    public enum Kind
    {
        Width,
        Height,
        ExpandWidth,
        ExpandHeight,
    }
}
