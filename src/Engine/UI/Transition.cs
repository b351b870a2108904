namespace Engine.UI;

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    None = 0,
    ColorTint = 1,
}
