/*
 * Supplies plain C# types and one method, RegisterAll, that binds them to a Lua state. The types
 * hold no binding code: lambdas map their members, and the Lua name may differ from the C# one, as
 * Clicked becomes onClick. Several methods return or record text that tells which overload or
 * override ran. Session's static members belong to the process, so their values outlive a single
 * state.
 */
using LuaBinding;

namespace LuaBinding.Tests.Infrastructure;

/// <summary>Small classes exposed to Lua by the tests, one per convention.</summary>
public static class Samples
{
    public enum Kind
    {
        Normal = 0,
        Dashed = 1,
        /// <summary>
        /// The gap after 1 tells a value from a position: Dotted is third in the list but converts
        /// to 5.
        /// </summary>
        Dotted = 5,
    }

    public delegate void VoidDelegate();

    public class Session
    {
        public static Session Instance { get; } = new();

        /// <summary>
        /// Raised by the constructor lambda in RegisterAll, not by new Session() itself, so
        /// Instance is not counted.
        /// </summary>
        public static int Created { get; set; }

        public string? Ip { get; set; } = "127.0.0.1";

        public int Port { get; set; } = 8080;

        public string ServerName { get; } = "dev";

        public List<string> Sent { get; } = new();

        public Kind Kind { get; set; }

        public bool IsConnected() => true;

        /// <summary>
        /// The entry shows which Send ran: three bytes give "bytes:3" here, and "host:3:True" in
        /// the longer overload.
        /// </summary>
        public void Send(byte[] body) => Sent.Add("bytes:" + body.Length);

        public void Send(string host, byte[] body, bool flag) => Sent.Add($"{host}:{body.Length}:{flag}");

        /// <summary>
        /// The prefix names the overload that was picked, so a test can see whether a Lua number
        /// went to int or to double.
        /// </summary>
        public string Describe(int n) => "int:" + n;

        public string Describe(string s) => "string:" + s;

        /// <summary>
        /// The invariant culture keeps the decimal point, so 2.5 gives "double:2.5" whatever the
        /// machine's locale.
        /// </summary>
        public string Describe(double d) => "double:" + d.ToString(System.Globalization.CultureInfo.InvariantCulture);

        public override string ToString() => $"Session({Ip}:{Port})";
    }

    public class Protocol(int id, byte[] data)
    {
        public int Id { get; } = id;

        public byte[] Data { get; } = data;
    }

    public class Widget
    {
        public string Name { get; set; } = "widget";

        public string BaseOnly() => "base:" + Name;

        public virtual string Who() => "widget";
    }

    public class Button : Widget
    {
        /// <summary>
        /// Holds a single delegate that assignment replaces, while the Clicked event collects its
        /// listeners.
        /// </summary>
        public VoidDelegate? onClickHandler;

        public event Action<int>? Clicked;

        public int Presses { get; private set; }

        public override string Who() => "button";

        /// <summary>
        /// Presses goes up before the handlers run, so Press(2) on a new button sends 1 and then 2.
        /// Clicked listeners run before onClickHandler, and a count of zero or less does nothing.
        /// </summary>
        public void Press(int times)
        {
            for (var i = 0; i < times; i++)
            {
                Presses++;
                Clicked?.Invoke(Presses);
                onClickHandler?.Invoke();
            }
        }

        public void RegOnClick(VoidDelegate d) => onClickHandler = d;

        /// <summary>
        /// An event without listeners is null, hence the fallback to 0. A delegate added twice
        /// counts twice.
        /// </summary>
        public int ListenerCount => Clicked?.GetInvocationList().Length ?? 0;
    }

    public struct Vec
    {
        public float x;
        public float y;

        public Vec(float x, float y)
        {
            this.x = x;
            this.y = y;
        }

        public readonly float Length => MathF.Sqrt((x * x) + (y * y));

        public override readonly string ToString() => $"({x}, {y})";
    }

    public static void RegisterAll(LuaState state)
    {
        state.RegisterEnum<Kind>("Helper.LineType");
        state.Class<Session>("Net.Session")
            .StaticProperty("Instance", () => Session.Instance)
            .StaticProperty("Created", () => Session.Created, v => Session.Created = v)
            .StaticMethod("Add", (int a, int b) => a + b)
            .Constructor(() => { Session.Created++; return new Session(); })
            .Property("Ip", s => s.Ip, (s, v) => s.Ip = v)
            .Property("Port", s => s.Port, (s, v) => s.Port = v)
            .Property("ServerName", s => s.ServerName)
            .Property("Kind", s => s.Kind, (s, v) => s.Kind = v)
            .Property("Sent", s => s.Sent)
            .Method("IsConnected", s => s.IsConnected())
            .Method("Send", (Session s, byte[] b) => s.Send(b))
            .Method("Send", (Session s, string h, byte[] b, bool f) => s.Send(h, b, f))
            .Method("Describe", (Session s, int n) => s.Describe(n))
            .Method("Describe", (Session s, string v) => s.Describe(v))
            .Method("Describe", (Session s, double d) => s.Describe(d))
            .Register();
        state.Class<Protocol>("CS2LuaProtocol")
            .Constructor((int id, byte[] data) => new Protocol(id, data))
            .Property("Id", p => p.Id)
            .Property("Data", p => p.Data)
            .Register();
        state.Class<Widget>("UI.Widget")
            .Property("Name", w => w.Name, (w, v) => w.Name = v)
            .Method("BaseOnly", w => w.BaseOnly())
            .Method("Who", w => w.Who())
            .Register();
        // Name, BaseOnly and Who are bound on Widget above and not repeated here. The event takes
        // an add and a remove lambda because code outside Button may only use += and -= on
        // Clicked.
        state.Class<Button>("UI.Button")
            .Constructor(() => new Button())
            .Callback<VoidDelegate>("VoidDelegate")
            .Method("Press", (Button b, int n) => b.Press(n))
            .Method("RegOnClick", (Button b, VoidDelegate d) => b.RegOnClick(d))
            .Property("onClickHandler", b => b.onClickHandler, (b, v) => b.onClickHandler = v)
            .Property("Presses", b => b.Presses)
            .Property("ListenerCount", b => b.ListenerCount)
            .Event<Action<int>>("onClick", (b, d) => b.Clicked += d, (b, d) => b.Clicked -= d)
            .Register();
        // The setters take Vec by ref because it is a struct: passed by value, the write would
        // change a copy and be lost.
        state.Class<Vec>("Vec")
            .Constructor((float x, float y) => new Vec(x, y))
            .Property("x", v => v.x, (ref Vec v, float x) => v.x = x)
            .Property("y", v => v.y, (ref Vec v, float y) => v.y = y)
            .Property("Length", v => v.Length)
            .Register();
    }
}
