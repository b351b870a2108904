/*
 * Starts every list empty rather than null, so a script can loop over a kind of part the asset
 * does not have without a null check; nothing in the class fills, orders or reads these fields
 * itself.
 */
using Engine.Animation;
using Engine.Core;
using Engine.UI;

/// <summary>Holds the parts of a UI asset for scripts to reach; no behaviour.</summary>
public class ExportComponent : Behaviour
{
    public List<Text> m_I18nTxtList = new();
    public List<Button> m_buttonList = new();
    public List<Toggle> ToggleList = new();
    public List<Text> m_txtList = new();
    public List<Image> m_imgList = new();
    public List<Slider> m_sldList = new();
    public List<InputField> m_inputList = new();
    public List<SkeletonGraphic> m_animList = new();
    public List<RedDot> m_dotList = new();
    public List<GameObject> m_objectList = new();
    public List<GameObject> m_layoutList = new();
    public bool m_isSharable;
    public int m_layer;
    public int Type;
}
