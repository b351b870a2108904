using Engine.Core;

namespace Shell.Tests.UI;

/// <summary>What a prefab binds the controls' events to; records each call.</summary>
public sealed class EventProbe : Behaviour
{
    public List<string> Heard { get; } = new();

    public void Hear() => Heard.Add("heard");
}
