namespace Moonshell.Engine.Physics2D;

/// <summary>How a dynamic body is kept from passing through others between two steps.</summary>
public enum CollisionDetectionMode2D
{
    /// <summary>Swept against static and kinematic bodies only; a fast body may pass through a thin moving one.</summary>
    Discrete,

    /// <summary>Swept against every body, moving ones too (for fast bodies such as bullets); costs more.</summary>
    Continuous,
}
