namespace Engine.Physics;

public enum ForceMode2D
{
    /// <summary>Acts over the next step: velocity changes by force / mass × step.</summary>
    Force,

    /// <summary>Acts at once: velocity changes by force / mass.</summary>
    Impulse,
}
