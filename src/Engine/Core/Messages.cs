using System.Collections.Concurrent;
using System.Reflection;
using Engine.Platform;

namespace Engine.Core;

/// <summary>
/// Calls a method by name on every component of an object: public or private instance methods
/// with no parameter or one. Native code and plug-ins use it to answer scripts. Method look-up is
/// cached per component type and name.
/// </summary>
public static class Messages
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static bool Send(GameObject target, string methodName) => Send(target, methodName, null, true);

    public static bool Send(GameObject target, string methodName, object? argument) => Send(target, methodName, argument, true);

    /// <summary>
    /// Sends to every component of <paramref name="target"/> that has a matching method and returns
    /// whether one did. With <paramref name="requireReceiver"/>, a missing receiver is logged as an
    /// error. A receiver's exception is logged and the other receivers still run. Inactive objects
    /// receive nothing.
    /// </summary>
    public static bool Send(GameObject target, string methodName, object? argument, bool requireReceiver)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var received = false;
        if (EngineObject.IsAlive(target) && target.ActiveInHierarchy)
        {
            var components = target._components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c._destroyed)
                {
                    continue;
                }

                var method = Pick(Cache.GetOrAdd((c.GetType(), methodName), Lookup), argument);
                if (method is null)
                {
                    continue;
                }

                received = true;
                try
                {
                    var ps = method.GetParameters();
                    method.Invoke(c, ps.Length == 0 ? null : new[] { Fit(argument, ps[0].ParameterType) });
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    Lifecycle.Report(e.InnerException, c, methodName);
                }
                catch (ArgumentException e)
                {
                    Lifecycle.Report(e, c, methodName);
                }
            }
        }

        if (!received && requireReceiver)
        {
            Log.Error($"SendMessage {methodName} has no receiver!");
        }

        return received;
    }

    /// <summary>Sends to the object found by <see cref="GameObject.Find"/>; a missing object is logged as an error.</summary>
    public static bool SendTo(string objectName, string methodName, object? argument, bool requireReceiver = true)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            Log.Error($"SendMessage {methodName}: no active object named \"{objectName}\".");
            return false;
        }

        return Send(target, methodName, argument, requireReceiver);
    }

    /// <summary>
    /// From any thread: delivers the message on the main thread at the end of the current frame
    /// (how native callbacks and plug-ins answer scripts).
    /// </summary>
    public static void Post(string objectName, string methodName, object? argument, bool requireReceiver = true)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        Engine.Loop.MainThreadDispatcher.Post(() => SendTo(objectName, methodName, argument, requireReceiver));
    }

    private static MethodInfo[] Lookup((Type Type, string Name) key)
    {
        var found = new List<MethodInfo>();
        for (var t = key.Type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == key.Name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1
                    && !found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                {
                    found.Add(m);
                }
            }
        }

        return found.ToArray();
    }

    // With an argument: a one-parameter method that accepts it, else a parameterless one.
    // Without: a parameterless method, else one whose parameter can take null.
    private static MethodInfo? Pick(MethodInfo[] candidates, object? argument)
    {
        MethodInfo? none = null;
        MethodInfo? one = null;
        MethodInfo? numeric = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                none ??= m;
            }
            else if (argument is null
                ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) is not null
                : ps[0].ParameterType.IsInstanceOfType(argument))
            {
                one ??= m;
            }
            else if (IsNumber(argument?.GetType()) && IsNumber(ps[0].ParameterType))
            {
                numeric ??= m;
            }
        }

        return argument is null ? none ?? one : one ?? numeric ?? none;
    }

    // Scripts have one number type: a number sent to a float or int receiver is converted to it.
    private static bool IsNumber(Type? t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(long) || t == typeof(int)
        || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(decimal);

    private static object? Fit(object? argument, Type parameter)
    {
        if (argument is null || parameter.IsInstanceOfType(argument) || !IsNumber(argument.GetType()) || !IsNumber(parameter))
        {
            return argument;
        }

        return Convert.ChangeType(argument, parameter, System.Globalization.CultureInfo.InvariantCulture);
    }
}
