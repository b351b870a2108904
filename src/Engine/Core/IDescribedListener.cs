namespace Engine.Core;

/// <summary>
/// The target of a listener that is part of an object's description (bound in a prefab) rather than
/// added at run time. A copy keeps such listeners, pointed at its own components; listeners added at
/// run time stay with the object they were added to.
/// </summary>
internal interface IDescribedListener
{
    /// <param name="remap">The copy of an object inside the copied hierarchy, or the object itself when it is outside.</param>
    Delegate CopyFor(Func<EngineObject, EngineObject> remap);
}
