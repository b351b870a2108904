namespace Engine.Core;

/// <summary>One lifecycle call, as a struct type argument so each phase's loop is compiled without a delegate.</summary>
internal interface IBehaviourCall
{
    string Name { get; }

    void Call(Behaviour b);
}
