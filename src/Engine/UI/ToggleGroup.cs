using Engine.Core;

namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, one stays on.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    internal readonly List<Toggle> Toggles = new();

    public bool AllowSwitchOff { get; set; }

    public bool AnyTogglesOn() => Toggles.Exists(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        foreach (var t in Toggles.ToArray())
        {
            t.IsOn = false;
        }
    }

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in Toggles.ToArray())
        {
            if (!ReferenceEquals(t, on) && t.IsOn)
            {
                t.IsOn = false;
            }
        }
    }
}
