namespace Moonshell.Engine.Skeletons;

/// <summary>An inverse-kinematics constraint: turns one bone, or a bone and its parent, so that the chain's end reaches a target bone.</summary>
/// <param name="name">Its name, unique in the skeleton.</param>
/// <param name="bone">The bone at the end of the chain (its tip, along its x axis at its length, reaches for the target).</param>
/// <param name="parent">The chain's upper bone (the end bone's parent) for a two-bone chain, or -1 for one bone.</param>
/// <param name="target">The bone whose origin is reached for.</param>
/// <param name="bendPositive">Which way a two-bone chain bends: true bends clockwise, as seen on the screen.</param>
/// <param name="weight">How far the constraint turns the bones, from 0 (not at all) to 1 (all the way).</param>
public sealed record IkConstraintData(string name, int bone, int parent, int target, bool bendPositive, float weight)
{
    // Turns the chain's bones (their local rotations) after the world transforms are known; the caller works them out again.
    internal void Apply(Bone[] bones, float rootSign)
    {
        if (weight <= 0f)
            return;
        Bone end = bones[bone], goal = bones[target];
        float tx = goal.worldX, ty = goal.worldY;
        if (parent < 0)
        {
            float want = Deg(MathF.Atan2(ty - end.worldY, tx - end.worldX));
            Turn(end, want - end.worldRotation, rootSign);
            return;
        }
        Bone top = bones[parent];
        float l1 = Distance(top.worldX, top.worldY, end.worldX, end.worldY);
        float l2 = end.data.length * MathF.Sqrt(end.a * end.a + end.c * end.c);
        float d = Distance(top.worldX, top.worldY, tx, ty);
        if (l1 <= 0f || d <= 0f)
            return;
        float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        // Clockwise on the screen is a negative turn here (y points up); a mirrored skeleton mirrors the bend.
        float bend = (bendPositive ? -1f : 1f) * rootSign;
        float upper = Deg(MathF.Atan2(ty - top.worldY, tx - top.worldX) + bend * MathF.Acos(cosA));
        float towardsEnd = Deg(MathF.Atan2(end.worldY - top.worldY, end.worldX - top.worldX));
        Turn(top, upper - towardsEnd, rootSign);
        // The end bone turns from where the upper bone's turn puts it.
        float rad = upper * (MathF.PI / 180f);
        float ex = top.worldX + l1 * MathF.Cos(rad), ey = top.worldY + l1 * MathF.Sin(rad);
        float lower = Deg(MathF.Atan2(ty - ey, tx - ex));
        float endNow = end.worldRotation + Wrap(upper - towardsEnd) * weight;
        Turn(end, lower - endNow, rootSign);
    }

    // Adds a turn seen in the skeleton's space to a bone's local rotation; under a mirrored parent space the turn runs the other way.
    private void Turn(Bone b, float worldDelta, float rootSign)
    {
        float sign = b.parent is { } p ? MathF.Sign(p.a * p.d - p.b * p.c) : rootSign;
        if (sign == 0f)
            return;
        b.rotation += sign * Wrap(worldDelta) * weight;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }

    private static float Deg(float radians) => radians * (180f / MathF.PI);

    private static float Distance(float x0, float y0, float x1, float y1) => MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
}
