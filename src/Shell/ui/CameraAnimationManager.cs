using Engine.Core;

/// <summary>Shakes the camera by playing its animation's default clip (bound to UI or animation events).</summary>
public class CameraAnimationManager : Behaviour
{
    public GameObject? m_cameraObj;

    private Engine.Animation.Animation? m_cameraShakeAni;

    public override void Start()
    {
        if (m_cameraObj is not null)
        {
            m_cameraShakeAni = m_cameraObj.GetComponent<Engine.Animation.Animation>();
        }
    }

    public void ShakeCamera()
    {
        if (m_cameraShakeAni is { Clip: not null } animation)
        {
            animation.Play();
        }
    }
}
