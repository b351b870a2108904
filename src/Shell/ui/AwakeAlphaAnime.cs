using Engine.Core;
using Engine.Platform;
using Engine.UI;

/// <summary>
/// A chained fade for grouped rows: when a row's fade reaches its <see cref="Alpha"/> event, the
/// fades of the next group are switched on (all but the last of them). Grid groups are left alone.
/// </summary>
public class AwakeAlphaAnime : Behaviour
{
    public void Alpha()
    {
        var p2 = Transform.Parent?.Parent;
        var p3 = p2?.Parent;
        if (p2 is null || p3 is null || p2.GetComponent<GridLayoutGroup>() is not null)
        {
            return;
        }

        var index = p2.GetSiblingIndex();
        if (index == p3.ChildCount - 1)
        {
            return;
        }

        var next = p3.GetChild(index + 1).GetChild(1);
        Log.Info(next.Name);
        var fades = next.GetComponentsInChildren<AwakeAlphaAnime>();
        Log.Info(fades.Length);
        for (var i = 0; i < fades.Length - 1; i++)
        {
            var go = fades[i].GameObject;
            Log.Info(go.ActiveInHierarchy);
            if (!go.ActiveInHierarchy)
            {
                go.SetActive(true);
            }
        }
    }

    public override void OnDisable()
    {
        var p2 = Transform.Parent?.Parent;
        if (p2 is not null && p2.GetComponent<GridLayoutGroup>() is null && p2.GetSiblingIndex() > 1)
        {
            GameObject.SetActive(false);
        }
    }
}
