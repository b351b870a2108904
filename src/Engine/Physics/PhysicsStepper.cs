using Engine.Core;
using Engine.Loop;

namespace Engine.Physics;

/// <summary>
/// Steps the 2-D world from the frame loop's fixed step, once per step, while
/// <see cref="Physics2D.SimulationMode"/> is <see cref="SimulationMode2D.FixedUpdate"/>. Put one in
/// the scene (on an object kept across scene loads) until the loop steps physics itself.
/// </summary>
public sealed class PhysicsStepper : Behaviour
{
    public override void FixedUpdate()
    {
        if (Physics2D.SimulationMode == SimulationMode2D.FixedUpdate)
        {
            Physics2D.Simulate(Time.FixedDeltaTime);
        }
    }
}
