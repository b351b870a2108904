namespace Engine.Core;

/// <summary>One lifecycle call, as a struct type argument so each phase's loop is compiled without a delegate.</summary>
internal interface IBehaviourCall
{
    static abstract string Name { get; }

    static abstract void Call(Behaviour b);
}
