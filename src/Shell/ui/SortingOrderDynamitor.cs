using Engine.Core;
using Engine.Rendering;

/// <summary>Sorts a world sprite by its height on screen after every frame's updates: lower objects draw in front.</summary>
public class SortingOrderDynamitor : Behaviour
{
    private MeshRenderer? mr;

    public override void Start()
    {
        mr = GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"SortingOrderDynamitor on \"{GameObject.HierarchyPath}\" needs a mesh renderer on its object.");
    }

    public override void LateUpdate()
    {
        if (mr is not null)
        {
            mr.SortingOrder = OrderFor(Transform.Position.y);
        }
    }

    // Toward zero, so 3.7 sorts at -3 and -2.2 at 2.
    internal static int OrderFor(float worldY) => (int)-worldY;
}
