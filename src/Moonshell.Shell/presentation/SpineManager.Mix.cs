using Moonshell.Engine;
using Moonshell.Engine.Skeletons;

namespace Moonshell.Shell.Presentation;

// Crossfades: how long a track blends from what played to what is set next. They live on the skeleton
// component, so a rebuilt animator (Skin, setSkeletonData) keeps them.
public static partial class SpineManager
{
    /// <summary>Sets the crossfade in seconds from animation <paramref name="from"/> to animation <paramref name="to"/> on the world skeleton (else the UI skeleton); nothing when missing.</summary>
    /// <remarks>An object with neither skeleton, or a negative duration, is an error to the caller.</remarks>
    public static void SetMix(GameObject? spine, string from, string to, float duration)
    {
        if (!Missing(spine))
            Either(spine!).SetMix(from, to, duration);
    }

    /// <summary>Sets the crossfade in seconds between animations without a mix of their own on the world skeleton (else the UI skeleton); nothing when missing.</summary>
    /// <remarks>An object with neither skeleton, or a negative duration, is an error to the caller.</remarks>
    public static void SetDefaultMix(GameObject? spine, float duration)
    {
        if (!Missing(spine))
            Either(spine!).SetDefaultMix(duration);
    }

    private static SkeletonComponent Either(GameObject o) =>
        (SkeletonComponent?)o.GetComponent<WorldSkeleton>() ?? o.GetComponent<UISkeleton>()
        ?? throw new InvalidOperationException($"the object '{o.name}' has no WorldSkeleton or UISkeleton");
}
