namespace Engine.Physics;

public enum RigidbodyType2D
{
    /// <summary>Moved by velocity, gravity and forces.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity or <see cref="Rigidbody2D.MovePosition"/>; gravity and forces do not act.</summary>
    Kinematic,

    /// <summary>Does not move.</summary>
    Static,
}
