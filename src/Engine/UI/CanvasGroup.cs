using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Settings for an object and everything below it: <see cref="Alpha"/> multiplies the drawn
/// alpha, <see cref="Interactable"/> false disables the controls, <see cref="BlocksRaycasts"/>
/// false lets the pointer pass through. Nested groups combine unless <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = value;
            World.UiVersion++;
        }
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            _blocksRaycasts = value;
            World.UiVersion++;
        }
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            _ignoreParentGroups = value;
            World.UiVersion++;
        }
    }

    /// <summary>Combined alpha, interactable and raycast flags of the enabled groups on the object and above it.</summary>
    internal static (float Alpha, bool Interactable, bool BlocksRaycasts) Resolve(Transform start)
    {
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        for (var t = start; t is not null; t = t.Parent)
        {
            foreach (var group in t.GameObject.GetComponents<CanvasGroup>())
            {
                if (!group.IsActiveAndEnabled)
                {
                    continue;
                }

                alpha *= Math.Clamp(group.Alpha, 0f, 1f);
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
                if (group.IgnoreParentGroups)
                {
                    return (alpha, interactable, blocks);
                }
            }
        }

        return (alpha, interactable, blocks);
    }
}
