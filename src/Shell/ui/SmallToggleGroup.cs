/*
 * Start collects the toggles among the direct children, and OnClickedToggle then folds or unfolds
 * that fixed list, so it animates no toggle before Start has run. Each toggle needs its own canvas
 * group and a child named "Background"; a missing one throws with the toggle's path.
 */
using Engine.Core;
using Engine.Tween;
using Engine.UI;

/// <summary>
/// A small group of toggles that folds away (everything hidden, backgrounds pushed down) and unfolds (the toggles
/// fade in one after another while their backgrounds slide home together).
/// </summary>
public class SmallToggleGroup : Behaviour
{
    // How far down each folded toggle's background sits, per place in the group.
    private const float FoldStep = 46f;

    private readonly List<Toggle> smallToggles = new();

    public float fadeTime = 0.1f;
    public float moveTime = 0.1f;

    internal IReadOnlyList<Toggle> Toggles => smallToggles;

    public override void Start()
    {
        // Cleared first, so a second run does not list a toggle twice.
        smallToggles.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).GameObject.GetComponent<Toggle>() is { } toggle)
            {
                smallToggles.Add(toggle);
            }
        }
    }

    public void OnClickedToggle(bool flag)
    {
        var group = GetComponent<CanvasGroup>()
            ?? throw new InvalidOperationException($"SmallToggleGroup on \"{GameObject.HierarchyPath}\" needs a canvas group.");
        if (!flag)
        {
            group.Alpha = 0f;
            for (var i = 0; i < smallToggles.Count; i++)
            {
                // The place is counted from 1, so three backgrounds go to local y 46, 92 and 138.
                Tweens.MoveLocalY(Background(smallToggles[i]), FoldStep * (i + 1), 0.01f);
                GroupOf(smallToggles[i]).Alpha = 0f;
            }

            GameObject.SetActive(false);
            return;
        }

        // Built paused and played only once every fade is appended.
        var sequence = Tweens.Sequence(paused: true);
        GameObject.SetActive(true);
        group.Alpha = 1f;
        foreach (var toggle in smallToggles)
        {
            // Appended fades run in turn, while the moves stay outside the sequence and run at
            // once: three toggles at the default times need 0.3 seconds to fade in but 0.1 to
            // slide.
            sequence.Append(Tweens.Fade(GroupOf(toggle), 1f, fadeTime));
            Tweens.MoveLocalY(Background(toggle), 0f, moveTime);
        }

        sequence.Play();
    }

    /// <summary>
    /// Clears the object's own active flag as well, so a group hidden along with its parent stays
    /// hidden until the next unfold.
    /// </summary>
    public override void OnDisable() => GameObject.SetActive(false);

    private static Transform Background(Toggle toggle) =>
        toggle.Transform.Find("Background")
        ?? throw new InvalidOperationException($"The toggle \"{toggle.GameObject.HierarchyPath}\" has no \"Background\" child.");

    private static CanvasGroup GroupOf(Toggle toggle) =>
        toggle.GetComponent<CanvasGroup>()
        ?? throw new InvalidOperationException($"The toggle \"{toggle.GameObject.HierarchyPath}\" has no canvas group.");
}
