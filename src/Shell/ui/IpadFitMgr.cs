using Engine.Core;

/// <summary>Hides the letterbox cover bars when created; no device here is a tablet that needs them.</summary>
public class IpadFitMgr : Behaviour
{
    public GameObject? zhedang_up;
    public GameObject? zhedang_down;

    public static bool IsIpad() => false;

    public override void Awake()
    {
        zhedang_up?.SetActive(false);
        zhedang_down?.SetActive(false);
    }
}
