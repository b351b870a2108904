namespace Engine.Core;

/// <summary>
/// A member value that belongs to one component and must not be shared by its copies (an event
/// holder): <see cref="EngineObject.Instantiate{T}(T)"/> gives each copy its own.
/// </summary>
internal interface ICopiedWithOwner
{
    /// <param name="remap">The copy of an object inside the copied hierarchy, or the object itself when it is outside.</param>
    object CopyFor(Func<EngineObject, EngineObject> remap);
}
