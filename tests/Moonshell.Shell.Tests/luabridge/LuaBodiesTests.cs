/*
 * Runs Lua chunks that build physics scenes, steps the host a fixed number of frames and compares
 * the trace the scripts logged and the state they read back. What a later chunk needs is left in
 * Lua globals such as crate, rb and lamp, because a chunk's locals end with it. Reading the trace
 * also empties it, so each expected string covers just the frames since the previous read.
 */
namespace Moonshell.Shell.Tests.luabridge;

/// <summary>2D bodies, their collisions and joints used from Lua as a game's scripts use them.</summary>
[Collection("Shell")]
public sealed class LuaBodiesTests : LuaHostFixture
{
    [Fact]
    public void A_script_drops_a_body_on_the_ground_hears_its_collision_pushes_it_and_reads_it_back()
    {
        Lua("""
            local M = CS.Moonshell
            M.Physics2D.gravity = { x = 0, y = -10 }
            ground = M.GameObject('ground')
            ground.transform.position = { x = 0, y = -0.5 }
            ground:AddComponent(typeof(M.BoxCollider2D)).size = { x = 20, y = 1 }
            crate = M.GameObject('crate')
            crate.transform.position = { x = 0, y = 3 }
            local box = crate:AddComponent(typeof(M.BoxCollider2D))
            box.sharedMaterial = M.PhysicsMaterial2D(0.5, 0)
            rb = crate:AddComponent(typeof(M.Rigidbody2D))
            rb.mass = 2
            rb.bodyType = M.RigidbodyType2D.Dynamic
            crate:AddComponent(typeof(CS.LuaBehaviour)):Initialize({
              OnCollisionEnter2D = function(self, c)
                log('enter:' .. c.gameObject.name .. ':' .. c.collider.name .. ':' .. c.contactCount)
                log(string.format('normal:%.1f,%.1f', c.normal.x, c.normal.y))
                log(string.format('impact:%.0f', c.relativeVelocity.y))
                local p = c:GetContact(0).point
                assert(math.abs(p.y) < 0.05, 'a contact point lies on the ground')
                assert(c.otherRigidbody == rb and c.rigidbody == nil)
              end,
              OnCollisionExit2D = function(self, c) log('exit:' .. c.gameObject.name) end,
            })
            """);
        _host.Step(120);
        // The crate's underside starts at 2.5 and the ground's top is at 0, so it lands at sqrt(2
        // * 10 * 2.5), about 7.07. That rounds to 7 and is positive, as the velocity is the
        // ground's relative to the falling crate. A flat box edge gives two contacts, and the
        // exact match also rules out a second enter or an early exit.
        Assert.Equal("enter:ground:ground:2 normal:0.0,1.0 impact:7", Trace());
        Assert.Equal(0.5, (double)Lua("return crate.transform.position.y")!, 1);
        Assert.Equal(true, Lua("return rb:IsSleeping()"));

        Lua("rb:AddForce({ x = 0, y = 20 }, CS.Moonshell.ForceMode2D.Impulse)");
        // An impulse changes the velocity at once, before any frame: 20 / mass 2 = 10.
        Assert.Equal(10.0, (double)Lua("return rb.velocity.y")!, 3);
        _host.Step(5);
        Assert.Equal("exit:ground", Trace());
    }

    [Fact]
    public void A_script_destroying_a_body_inside_its_own_collision_and_a_joint_made_from_Lua_leave_the_frames_going()
    {
        Lua("""
            local M = CS.Moonshell
            ground = M.GameObject('ground')
            ground.transform.position = { x = 0, y = -0.5 }
            ground:AddComponent(typeof(M.BoxCollider2D)).size = { x = 20, y = 1 }
            bomb = M.GameObject('bomb')
            bomb.transform.position = { x = 0, y = 2 }
            bomb:AddComponent(typeof(M.CircleCollider2D))
            bomb:AddComponent(typeof(M.Rigidbody2D))
            bomb:AddComponent(typeof(CS.LuaBehaviour)):Initialize({
              OnCollisionEnter2D = function(self, c) log('boom'); M.Object.DestroyImmediate(self.gameObject) end,
              OnCollisionStay2D = function(self, c) log('stay after destroy') end,
            })
            lamp = M.GameObject('lamp')
            lamp.transform.position = { x = 5, y = 3 }
            lamp:AddComponent(typeof(M.BoxCollider2D)).size = { x = 0.2, y = 0.2 }
            lamp:AddComponent(typeof(M.Rigidbody2D))
            local cord = lamp:AddComponent(typeof(M.DistanceJoint2D))
            cord.connectedAnchor = { x = 5, y = 5 }
            """);
        _host.Step(120);
        // A stay callback reaching the destroyed bomb would add its own entry here, so the single
        // word also shows that the contact ended with the body.
        Assert.Equal("boom", Trace());
        Assert.Equal(true, Lua("return bomb.IsDestroyed"));
        // Without the joint the lamp would fall to the ground, which also lies under x = 5. It
        // hangs straight below its anchor, so it stays at its starting height.
        Assert.Equal(3.0, (double)Lua("return lamp.transform.position.y")!, 2);
        // The script sets no distance: the joint takes it from the gap between the lamp at (5, 3)
        // and the anchor at (5, 5), which is 2.
        Assert.Equal(2.0, (double)Lua("return lamp:GetComponent(typeof(CS.Moonshell.DistanceJoint2D)).distance")!, 3);
    }
}
