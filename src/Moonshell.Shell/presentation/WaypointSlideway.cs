using Moonshell.Engine;
using Moonshell.Engine.Routes;

namespace Moonshell.Shell.Presentation;

/// <summary>How a <see cref="WaypointSlideway"/> follows its route.</summary>
public enum ProgressStyle
{
    /// <summary>Glide along the route, placed ahead of the progress point.</summary>
    SmoothAlongRoute = 0,
}

/// <summary>Slides its object along a waypoint circuit: each frame it is placed a look-ahead distance past its progress point, and the progress point closes 5% of the gap.</summary>
/// <remarks>The look-ahead grows with the object's smoothed speed (<see cref="speed"/>, units per second).</remarks>
public sealed class WaypointSlideway : Behaviour
{
    /// <summary>The route followed.</summary>
    public WaypointCircuit? circuit;

    /// <summary>The distance ahead of the progress point at which the object is placed.</summary>
    public float lookAheadForTargetOffset = 5f;

    /// <summary>The extra look-ahead per unit of speed.</summary>
    public float lookAheadForTargetFactor = 0.1f;

    /// <summary>Kept for scenes; the movement does not use it.</summary>
    public float lookAheadForSpeedOffset = 10f;

    /// <summary>Kept for scenes; the movement does not use it.</summary>
    public float lookAheadForSpeedFactor = 0.2f;

    /// <summary>The object moves only while this is <see cref="ProgressStyle.SmoothAlongRoute"/>.</summary>
    public ProgressStyle progressStyle = ProgressStyle.SmoothAlongRoute;

    /// <summary>Kept for scenes; the movement does not use it.</summary>
    public float pointToPointThreshold = 4f;

    /// <summary>The distance along the route reached so far.</summary>
    public float progressDistance;

    /// <summary>Reset to 0; otherwise unused.</summary>
    public int progressNum;

    /// <summary>The object's position at the end of the previous frame.</summary>
    public Vector3 lastPosition;

    /// <summary>The smoothed speed of the object in units per second.</summary>
    public float speed;

    /// <summary>Gets or sets a route point for the scripts; the movement does not set it.</summary>
    public RoutePoint targetPoint { get; set; }

    /// <summary>Gets or sets a route point for the scripts; the movement does not set it.</summary>
    public RoutePoint speedPoint { get; set; }

    /// <summary>Gets or sets the route point at <see cref="progressDistance"/>, set every frame.</summary>
    public RoutePoint progressPoint { get; set; }

    /// <summary>Starts over from the beginning of the route.</summary>
    public void Reset()
    {
        progressDistance = 0f;
        progressNum = 0;
    }

    protected override void Start() => Reset();

    protected override void Update()
    {
        if (progressStyle != ProgressStyle.SmoothAlongRoute || EngineObject.IsNullOrDestroyed(circuit))
            return;
        var t = transform;
        float dt = Time.deltaTime;
        if (dt > 0f)
        {
            float covered = Vector3.Distance(lastPosition, t.position) / dt;
            speed += (covered - speed) * MathF.Min(dt, 1f);
        }
        t.position = circuit!.GetRoutePoint(progressDistance + lookAheadForTargetOffset + lookAheadForTargetFactor * speed).position;
        progressPoint = circuit.GetRoutePoint(progressDistance);
        var gap = progressPoint.position - t.position;
        if (Vector3.Dot(gap, progressPoint.direction) < 0f)
            progressDistance += gap.magnitude * 0.05f;
        lastPosition = t.position;
    }
}
