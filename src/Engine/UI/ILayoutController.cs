namespace Engine.UI;

/// <summary>A component that places its children (or sizes itself); run by the UI before each raycast and draw pass, parents first.</summary>
public interface ILayoutController
{
    void SetLayout();
}
