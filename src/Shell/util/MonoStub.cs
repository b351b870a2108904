using Engine.Core;

/// <summary>A component with no behaviour of its own: a runner for frame-stepped tasks of plain classes.</summary>
public class MonoStub : Behaviour
{
}
