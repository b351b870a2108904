using Engine.Core;

/// <summary>
/// A chained appear effect for list rows: when a row's effect reaches its <see cref="Show"/> event,
/// the next row starts its own. Rows after the first switch their effect off when hidden, so they
/// replay it next time.
/// </summary>
public class AwakePlayAni : Behaviour
{
    public void Show()
    {
        var parent = Transform.Parent;
        var grand = parent?.Parent;
        if (parent is null || grand is null)
        {
            return;
        }

        for (var i = 0; i < grand.ChildCount - 1; i++)
        {
            if (ReferenceEquals(grand.GetChild(i), parent))
            {
                grand.GetChild(i + 1).GetChild(0).GameObject.SetActive(true);
            }
        }
    }

    public override void OnDisable()
    {
        if (Transform.Parent is { } parent && parent.GetSiblingIndex() != 0)
        {
            GameObject.SetActive(false);
        }
    }
}
