/*
 * Builds a 3D box and a 2D disc from Lua, casts rays at them through the bundle manager's
 * PhysicsRaycastWrap and Physics2D, and returns the results as one string with a section for each
 * query. The last section checks that two Lua names lead to the same Image type.
 */
namespace Moonshell.Shell.Tests.luabridge;

/// <summary>Ray casts and collider queries as scripts make them, by the names they know.</summary>
[Collection("Shell")]
public sealed class PhysicsFromLuaTests : LuaHostFixture
{
    [Fact]
    public void PhysicsRaycastWrap_gives_the_real_hit_and_2D_queries_find_colliders()
    {
        // The box is centred at z = 5 with size 2, so its near face is at z = 4 and faces back
        // along the ray with normal z = -1. A ray of length 3 ends before that face and misses.
        // The point (3.2, 0) lies 0.2 from the disc's centre and finds it, while the circle of
        // radius 1 around (0, 5) stays clear of it and gives nil.
        Assert.Equal("true Box 4.0 -1.0 | false | Disc true nil | true", Lua("""
            local box = CS.Moonshell.GameObject('Box')
            box.transform.position = { x = 0, y = 0, z = 5 }
            box:AddComponent(typeof(CS.Moonshell.BoxCollider)).size = { x = 2, y = 2, z = 2 }
            local disc = CS.Moonshell.GameObject('Disc')
            disc.transform.position = { x = 3, y = 0, z = 0 }
            disc:AddComponent(typeof(CS.Moonshell.CircleCollider2D))
            local manager = CS.AssetBundles.AssetBundleManager.Instance
            local ray = CS.AssetBundles.Ray({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 })
            local r = manager:PhysicsRaycastWrap(ray, 100, -1, false)
            local miss = manager:PhysicsRaycastWrap(ray, 3, -1, false)
            local P = CS.Moonshell.Physics2D
            local hit = P.Raycast({ x = 0, y = 0 }, { x = 1, y = 0 })
            return tostring(r.bol) .. ' ' .. r.hit.collider.name .. ' ' .. r.hit.point.z .. ' ' .. r.hit.normal.z
              .. ' | ' .. tostring(miss.bol)
              .. ' | ' .. P.OverlapPoint({ x = 3.2, y = 0 }).name .. ' ' .. tostring(hit.collider == disc:GetComponent(typeof(CS.Moonshell.CircleCollider2D)))
              .. ' ' .. tostring(P.OverlapCircle({ x = 0, y = 5 }, 1))
              .. ' | ' .. tostring(CS.AssetBundles.Image == CS.Moonshell.UI.Image)
            """));
    }
}
