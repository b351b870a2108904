/*
 * Serves as the target of event bindings in prefab tests, which find it by its type name and
 * compare Calls with the expected order.
 */
using Engine.Core;

namespace Engine.Tests.Prefabs;

/// <summary>Methods a prefab binds UI events to; records each call.</summary>
public sealed class BindingReceiver : Behaviour
{
    public List<string> Calls { get; } = new();

    public void Clicked() => Calls.Add("clicked");

    public void Named(string name) => Calls.Add("named " + name);

    /// <summary>
    /// The invariant culture keeps 0.25 as "moved 0.25" on machines that write a decimal comma.
    /// </summary>
    public void Moved(float value) => Calls.Add("moved " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Any(object value) => Calls.Add("any " + Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Returns a value, so a binding to it must be refused; it adds nothing to Calls.
    /// </summary>
    public int Counted() => Calls.Count;

    public Transform? Pointed { get; private set; }

    public void Point(Transform where)
    {
        Pointed = where;
        Calls.Add("point " + where.Name);
    }
}
