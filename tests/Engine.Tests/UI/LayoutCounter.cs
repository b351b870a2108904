using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A layout controller that only counts how often the layout pass runs it.</summary>
public sealed class LayoutCounter : UIBehaviour, ILayoutController
{
    public int Runs { get; private set; }

    public void SetLayout() => Runs++;
}
