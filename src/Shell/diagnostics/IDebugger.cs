using System.Globalization;
using Engine.Core;
using Engine.Gui;
using Engine.Loop;

/// <summary>Memory and frame-rate readout, drawn while <see cref="OnMemoryGUI"/> is on.</summary>
public class IDebugger : Behaviour
{
    private const uint Megabyte = 1_000_000;

    private string _sUserMemory = string.Empty;
#pragma warning disable CS0414 // Kept as the readout's second text; nothing draws it.
    private string _str = string.Empty;
#pragma warning restore CS0414
    public bool OnMemoryGUI;
    public uint MonoUsedM;
    public uint AllMemory;
    private float _updateInterval = 0.5f;
    private float _accum;
    private float _frames;
    private float _timeleft;
    private float _fpsNum;
    private string _FPS = string.Empty;

    /// <summary>Where the figures come from: managed heap in use, total allocated, reserved but unused (bytes). Tests replace it.</summary>
    internal static Func<MemoryFigures> ReadMemory { get; set; } = MemoryFigures.OfThisProcess;

    internal string MemoryText => _sUserMemory;

    internal string FpsText => _FPS;

    public override void Start() => _timeleft = _updateInterval;

    public override void Update()
    {
        var memory = ReadMemory();
        MonoUsedM = Megabytes(memory.ManagedInUse);
        AllMemory = Megabytes(memory.TotalAllocated);
        _sUserMemory = "MonoUsed:" + MonoUsedM.ToString(CultureInfo.InvariantCulture) + "M\n"
            + "AllMemory:" + AllMemory.ToString(CultureInfo.InvariantCulture) + "M\n"
            + "UnUsedReserved:" + Megabytes(memory.UnusedReserved).ToString(CultureInfo.InvariantCulture) + "M\n";

        var frameTime = Time.DeltaTime;
        _timeleft -= frameTime;

        // A frame of no time (a paused clock) says nothing about the rate; it would add infinity.
        if (frameTime > 0f)
        {
            _accum += Time.TimeScale / frameTime;
            _frames += 1;
        }

        if (_timeleft <= 0f && _frames > 0)
        {
            _fpsNum = _accum / _frames;
            _FPS = "FPS: " + _fpsNum.ToString("f2", CultureInfo.InvariantCulture);
            _accum = 0;
            _frames = 0;
            _timeleft = _updateInterval;
        }
    }

    public override void OnGUI()
    {
        if (!OnMemoryGUI)
        {
            return;
        }

        var style = new GuiStyle { FontSize = 25, TextColor = Color.White };
        DiagnosticsGui.Label(new Rect(550, 10, 200, 60), _sUserMemory, style);
        DiagnosticsGui.Label(new Rect(550, 100, 100, 30), _FPS, style);
    }

    // Figures are whole decimal megabytes; they are divided before narrowing so heaps above 4 GB do not wrap.
    private static uint Megabytes(ulong bytes) => (uint)Math.Min(bytes / Megabyte, uint.MaxValue);
}
