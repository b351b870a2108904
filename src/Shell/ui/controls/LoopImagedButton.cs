/*
 * Enabling one image and disabling the others gives the button its look, with _index recording the
 * current slot: Awake starts at slot 0, clicks step it, and ShowIndexImage jumps to a given slot.
 */
using Engine.UI;

namespace OrvaneEngine.UI;

/// <summary>A button that shows one of its images at a time and moves to the next (wrapping) on each click.</summary>
public class LoopImagedButton : Button
{
    public Image[] images = [];

    private int _index;

    internal int Index => _index;

    public override void Awake()
    {
        base.Awake();
        ResetImage();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        // The base click runs before the step, so handlers it calls still read the old Index.
        base.OnPointerClick(eventData);
        var list = images ?? [];
        if (list.Length < 2)
        {
            return;
        }

        Show(_index, false);
        // With three images, slot 2 goes to (2 + 1) % 3 = 0.
        _index = (_index + 1) % list.Length;
        Show(_index, true);
    }

    public void ResetImage()
    {
        var list = images ?? [];
        for (var i = 0; i < list.Length; i++)
        {
            Show(i, false);
        }

        if (list.Length > 0)
        {
            Show(0, true);
            _index = 0;
        }
    }

    public void ShowIndexImage(int index)
    {
        var list = images ?? [];
        if (index < 0 || index >= list.Length)
        {
            // An index such as -1 or list.Length falls back to the first image instead of
            // throwing.
            ResetImage();
            return;
        }

        for (var i = 0; i < list.Length; i++)
        {
            Show(i, i == index);
        }

        _index = index;
    }

    private void Show(int i, bool shown)
    {
        // A null slot is skipped but still counts as a step, so the button can show no image
        // there.
        if (images[i] is { } image)
        {
            image.Enabled = shown;
        }
    }
}
