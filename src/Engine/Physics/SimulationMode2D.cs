namespace Engine.Physics;

public enum SimulationMode2D
{
    /// <summary>The world steps once per fixed step of the frame loop.</summary>
    FixedUpdate,

    /// <summary>Only <see cref="Physics2D.Simulate"/> called by game code steps the world.</summary>
    Script,
}
