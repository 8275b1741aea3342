namespace Moonshell.Engine.Physics2D;

/// <summary>How <see cref="Rigidbody2D.AddForce"/> and its kin apply what they are given.</summary>
public enum ForceMode2D
{
    /// <summary>A force (or torque) acting over the next physics step: its effect grows with the step's length.</summary>
    Force,

    /// <summary>An impulse (or angular impulse) that changes the velocity at once, by the impulse over the mass.</summary>
    Impulse,
}
