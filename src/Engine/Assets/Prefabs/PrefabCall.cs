using System.Reflection;
using System.Runtime.ExceptionServices;
using Engine.Core;

namespace Engine.Assets.Prefabs;

/// <summary>
/// One listener bound in a prefab: a method on a component of the built tree, called with the
/// event's value, with nothing, or with a fixed argument. It is the target of the delegate the event
/// holds, so a copy of the tree can rebuild it against the copy's component.
/// </summary>
internal sealed class PrefabCall : IDescribedListener
{
    private static readonly MethodInfo InvokeWithValue = typeof(PrefabCall).GetMethod(nameof(InvokeWith), BindingFlags.NonPublic | BindingFlags.Instance)!;

    private readonly Type _listenerType;
    private readonly Component _target;
    private readonly MethodInfo _method;
    private readonly bool _passesValue;
    private readonly object?[]? _fixedArguments;

    // The method as a plain delegate when it can be one; reflection otherwise (a fixed argument, a boxed value).
    private readonly Delegate? _direct;

    private PrefabCall(Type listenerType, Component target, MethodInfo method, bool passesValue, object?[]? fixedArguments)
    {
        _listenerType = listenerType;
        _target = target;
        _method = method;
        _passesValue = passesValue;
        _fixedArguments = fixedArguments;
        if (fixedArguments is null)
        {
            var directType = passesValue ? listenerType : typeof(Action);
            _direct = Delegate.CreateDelegate(directType, target, method, throwOnBindFailure: false);
        }

        Listener = listenerType == typeof(Action)
            ? new Action(Invoke)
            : Delegate.CreateDelegate(listenerType, this, InvokeWithValue.MakeGenericMethod(listenerType.GetGenericArguments()[0]));
    }

    /// <summary>The delegate to add to the event (of the event's listener type).</summary>
    public Delegate Listener { get; }

    /// <summary>Calls <paramref name="method"/> with the event's value (the listener type is Action&lt;T&gt;).</summary>
    public static PrefabCall WithValue(Type listenerType, Component target, MethodInfo method) => new(listenerType, target, method, true, null);

    public static PrefabCall WithNothing(Type listenerType, Component target, MethodInfo method) => new(listenerType, target, method, false, null);

    public static PrefabCall WithArgument(Type listenerType, Component target, MethodInfo method, object? argument) => new(listenerType, target, method, false, [argument]);

    Delegate IDescribedListener.CopyFor(Func<EngineObject, EngineObject> remap)
    {
        var target = (Component)remap(_target);
        var arguments = _fixedArguments is [EngineObject obj] ? [remap(obj)] : _fixedArguments;
        if (ReferenceEquals(target, _target) && ReferenceEquals(arguments, _fixedArguments))
        {
            return Listener;
        }

        return new PrefabCall(_listenerType, target, _method, _passesValue, arguments).Listener;
    }

    private void Invoke()
    {
        if (_direct is Action call)
        {
            call();
        }
        else
        {
            Call(_fixedArguments ?? []);
        }
    }

    private void InvokeWith<T>(T value)
    {
        switch (_direct)
        {
            case Action<T> withValue:
                withValue(value);
                break;
            case Action withNothing:
                withNothing();
                break;
            default:
                Call(_fixedArguments ?? (_passesValue ? [value] : []));
                break;
        }
    }

    private void Call(object?[] args)
    {
        try
        {
            _method.Invoke(_target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // The event logs what the method threw, not the reflection wrapper around it.
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
