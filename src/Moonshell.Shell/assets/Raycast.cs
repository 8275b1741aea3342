using Moonshell.Engine;
using Moonshell.Engine.Physics;

namespace Moonshell.Shell.Assets;

/// <summary>The result of <see cref="AssetBundleManager.PhysicsRaycastWrap"/>: whether something was hit, and the hit.</summary>
/// <remarks>The ray and the hit record are the engine's <see cref="Moonshell.Engine.Ray"/> and <see cref="Moonshell.Engine.Physics.RaycastHit"/>, which scripts know as AssetBundles.Ray and AssetBundles.RaycastHit.</remarks>
public struct sRaycast
{
    public bool bol;
    public RaycastHit hit;
}
