namespace Shell.Tests.App;

/// <summary>Stands in for the update screen's component: records every operation the shell asks of it.</summary>
public sealed class FakeUpdateScreen : Engine.Core.Behaviour
{
    private readonly List<Action> _retries = new();

    public List<string> Calls { get; } = new();

    public void UpdateLabelProgress(string text) => Calls.Add("UpdateLabelProgress " + text);

    public void SetProgressMax(float max) => Calls.Add("SetProgressMax " + max.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void SetProgressPrecent(float precent) => Calls.Add("SetProgressPrecent " + precent.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void InitHotfixUI() => Calls.Add("InitHotfixUI");

    public void ShowTipsPanel(string tips, Action cb)
    {
        Calls.Add("ShowTipsPanel " + tips);
        _retries.Add(cb);
    }

    /// <summary>What a press of the tips panel's button does.</summary>
    public void PressTipsButton()
    {
        foreach (var retry in _retries.ToArray())
        {
            retry();
        }
    }
}
