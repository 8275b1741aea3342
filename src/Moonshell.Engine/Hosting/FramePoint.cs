namespace Moonshell.Engine;

/// <summary>The points of the frame where modules run their calls (<see cref="EngineModuleBuilder.Phase"/>); the whole order is in <see cref="GameEngine"/>'s remarks.</summary>
public enum FramePoint
{
    /// <summary>After the input hooks, before the physics steps (the gesture recogniser).</summary>
    AfterInput,

    /// <summary>At every physics step, after the fixed-step hooks and before the routines waiting for the step (the 2D bodies' step, their collisions, the 2D trigger contacts).</summary>
    FixedStep,

    /// <summary>After Start, before Update (the pointer's press, drag and release on 2D colliders).</summary>
    BeforeUpdate,

    /// <summary>After Update, before the routines resumed after Update (the tweens).</summary>
    AfterUpdate,

    /// <summary>After LateUpdate, first of the after-update hooks (the UI pass).</summary>
    AfterLateUpdate,
}
