using Engine.Core;
using Engine.UI;

/// <summary>One cell of a scrolling list: its button's clicks go to the handler a script registered.</summary>
public class ScrollRectItem : Behaviour
{
    private static readonly VoidDelegate EmptyItemClick = static () => { };

    public delegate void VoidDelegate();

    public Button? itemBtn;
    public Image? imgIconBack;
    public Image? imgFrame;
    public Image? imgIcon;
    public Text? labelNum;
    public Image? imgSelected;
    public VoidDelegate? onItemClick = EmptyItemClick;

    public void RegOnClick(VoidDelegate? cb) => onItemClick = cb;

    public void OnClick()
    {
        if (onItemClick is null)
        {
            Engine.Platform.Log.Error(nameof(onItemClick) + " is empty delegate");
            return;
        }

        onItemClick();
    }

    // Subscribed once for the item's life: cells are recycled by the list, never re-enabled into a second subscription.
    public override void Start()
    {
        var button = itemBtn ?? throw new InvalidOperationException($"ScrollRectItem on \"{GameObject.HierarchyPath}\" has no itemBtn: the item cannot react to clicks.");
        button.OnClick.AddListener(OnClick);
    }
}
