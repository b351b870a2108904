/*
 * Runs Lua scripts from the Scripts folder beside the test binaries against the registered engine
 * modules and expects "ok" with no collected errors. The constructor resets physics and creates a
 * folder for files; the test then registers the modules and the Test classes, and runs the script
 * last because it looks those names up. Through these hooks a script can drive the C# loop,
 * screen, input and files. The two nested public classes let it observe trigger callbacks and
 * delegates that cross between Lua and C#.
 */
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Foundation;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Web;
using LuaBinding.EngineModules;
using LuaBinding.Tests.Infrastructure;

namespace LuaBinding.Tests.Surface;

/// <summary>
/// A script per kind of platform class, using the classes as a game would on a 320x240 headless screen.
/// A script returns "ok"; it steps frames, reads pixels and presses keys through the Test.Hooks class.
/// </summary>
public class KindScriptTests : EngineLuaTest
{
    public static TheoryData<string, string> Scripts => new()
    {
        { "physics", "physics.lua" },
        { "base library", "base_library.lua" },
        { "scene objects, components and transforms", "scene.lua" },
        { "rendering", "rendering.lua" },
        { "audio", "audio.lua" },
        { "time, input, screen, application and stored settings", "platform.lua" },
        { "web requests", "web.lua" },
    };

    // Under the test's data root, which goes with the test.
    private readonly string _files = Path.Combine(Engine.Platform.Application.PersistentDataPath, "files");

    public KindScriptTests()
    {
        // Physics2D is static, so state left by an earlier test would otherwise carry over.
        Physics2D.Reset();
        // WriteFile does not create folders, so this one has to exist before a script runs.
        Directory.CreateDirectory(_files);
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void TheKindsScriptRunsAsAGameWould(string kind, string script)
    {
        // The kind serves as a label for the case; this assertion is its one use.
        Assert.False(string.IsNullOrEmpty(kind));
        AllEngineModules.Register(State);
        RegisterHooks();
        var source = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", script));
        // PackageFolder is static and a script can change it through SetPackageFolder, so it is
        // put back even when the script fails.
        var package = WebRequest.PackageFolder;
        try
        {
            Assert.Equal("ok", State.DoString<string>(source, script));
        }
        finally
        {
            WebRequest.PackageFolder = package;
        }

        Assert.Empty(Errors);
    }

    private void RegisterHooks()
    {
        State.Class<TriggerRelay>("Test.TriggerRelay").Property("log", r => r.Log).Register();
        // Fire calls whatever delegate onValue holds and does nothing when it is null. UseNative
        // replaces that delegate with a C# one that ignores its argument and counts, so a later
        // Fire raises nativeCalls by one.
        State.Class<Notifier>("Test.Notifier")
            .Property("onValue", n => n.OnValue, (n, v) => n.OnValue = v)
            .Property("nativeCalls", n => n.NativeCalls)
            .Method<int>("Fire", (n, x) => n.OnValue?.Invoke(x))
            .Method("UseNative", n => n.OnValue = _ => n.NativeCalls++)
            .Register();
        State.SetGlobal("notifier", new Notifier());

        var input = ((HeadlessBackend)Loop.Backend).Input;
        State.Class<Hooks>("Test.Hooks")
            .StaticMethod<int>("Frames", Frames)
            // A read that the engine does on the thread pool needs wall time, which frames alone do not take.
            .StaticMethod<int>("Sleep", ms => Thread.Sleep(ms))
            .StaticMethod<int, int, string>("Pixel", (x, y) =>
            {
                // Alpha is dropped, so an opaque red pixel reads "255,0,0". The cast requires the
                // software renderer, whose pixels can be read back.
                var (r, g, b, _) = ((SoftwareGraphics)Renderer.Graphics!).GetPixel(x, y).ToBytes();
                return FormattableString.Invariant($"{r},{g},{b}");
            })
            .StaticMethod<KeyCode>("PressKey", input.PressKey)
            .StaticMethod<KeyCode>("ReleaseKey", input.ReleaseKey)
            .StaticMethod<string, int, int, Texture2D>("Texture", (hex, w, h) =>
            {
                // One colour for the whole texture, as "rrggbb".
                var c = Color.FromBytes(Convert.ToByte(hex[..2], 16), Convert.ToByte(hex[2..4], 16), Convert.ToByte(hex[4..6], 16));
                var t = new Texture2D(w, h, name: hex);
                for (var i = 0; i < w * h; i++)
                {
                    // The index runs row by row: with w = 4, i = 6 sets x = 2, y = 1.
                    t.SetPixel(i % w, i / w, c);
                }

                return t;
            })
            .StaticMethod<string, string, string>("WriteFile", (name, text) =>
            {
                // The full path is returned so that the script can pass it on; an existing file of
                // that name is overwritten.
                var path = Path.Combine(_files, name);
                File.WriteAllText(path, text);
                return path;
            })
            .StaticMethod("SetPackageFolder", () => WebRequest.PackageFolder = _files)
            .Register();
    }

    /// <summary>
    /// Serves as the type key for the static hooks and has no members of its own.
    /// </summary>
    private sealed class Hooks;

    public sealed class TriggerRelay : Behaviour
    {
        /// <summary>
        /// Entries keep the order of the callbacks, as in "enter:Ball" followed by "stay:Ball", so
        /// a script can check the sequence as well as the content.
        /// </summary>
        public List<string> Log { get; } = new();

        public void OnTriggerEnter2D(Collider2D other) => Log.Add("enter:" + other.Name);

        public void OnTriggerStay2D(Collider2D other) => Log.Add("stay:" + other.Name);

        public void OnTriggerExit2D(Collider2D other) => Log.Add("exit:" + other.Name);
    }

    public sealed class Notifier
    {
        public Action<int>? OnValue { get; set; }

        public int NativeCalls { get; set; }
    }
}
