using Engine.Core;

/// <summary>Spins its object about y at 100 degrees per second.</summary>
public class Rotate : Behaviour
{
    private Vector3 angle;

    public override void Start() => angle = Transform.EulerAngles;

    public override void Update()
    {
        angle.y += Engine.Loop.Time.DeltaTime * 100f;
        Transform.EulerAngles = angle;
    }
}
