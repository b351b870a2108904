namespace Engine.UI;

/// <summary>Marks a component that receives pointer events; the handler interfaces derive from it.</summary>
public interface IEventSystemHandler
{
}
