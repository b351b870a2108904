using Engine.Core;

/// <summary>A marker for scripts and assets; no fields, no behaviour.</summary>
public class TriggerAttachment : Behaviour
{
}
