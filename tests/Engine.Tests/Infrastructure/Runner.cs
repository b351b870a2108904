using Engine.Core;

namespace Engine.Tests.Infrastructure;

/// <summary>A behaviour with no lifecycle overrides: a plain runner for tasks and messages.</summary>
public sealed class Runner : Behaviour
{
}
