/*
 * Checks how Lua code sees an engine object after its destruction: engine members raise an error
 * that names object and member, while identity checks, IsDestroyed and passing the object to other
 * functions go through. The constructor leaves four Lua globals for the tests: star, t and sprite
 * belong to a clone that is already destroyed, and b is a live behaviour on 'Keeper'. The last
 * test then destroys b's own object through CS_Destroy. Destruction is deferred, so a frame has to
 * be stepped before it can be observed.
 */
using Moonshell.Engine;

namespace Moonshell.Shell.Tests.luabridge;

/// <summary>A destroyed scene object, component or asset from Lua: its engine members raise, asking and passing it do not.</summary>
[Collection("Shell")]
public sealed class DestroyedObjectTests : LuaHostFixture
{
    public DestroyedObjectTests()
    {
        // Instantiate is what gives the object the name 'Star(Clone)' that the error messages are
        // matched against.
        Lua("""
            star = CS.Moonshell.Object.Instantiate(CS.Moonshell.GameObject('Star'))
            t, sprite = star.transform, star:AddComponent(typeof(CS.Moonshell.SpriteRenderer))
            b = CS.Moonshell.GameObject('Keeper'):AddComponent(typeof(CS.LuaBehaviour))
            b:Initialize({})
            CS.Moonshell.Object.Destroy(star)
            star:SetActive(true) -- usable until the end of the frame
            """);
        // Carries out the pending Destroy; without this frame the members would still work and the
        // tests would meet a live object.
        _host.Step();
    }

    [Fact]
    public void Every_engine_member_of_a_destroyed_object_raises_naming_the_object_and_the_member()
    {
        (string Code, string Member)[] uses =
        [
            ("t:SetPosition(1, 2, 3)", "Moonshell.Transform.SetPosition"),
            ("t.position = { 1, 2, 3 }", "Moonshell.Transform.position"),
            ("return t.position", "Moonshell.Transform.position"),
            ("star:SetActive(false)", "Moonshell.GameObject.SetActive"),
            ("return star.name", "Moonshell.GameObject.name"),
            ("return star.transform", "Moonshell.GameObject.transform"),
            ("sprite.color = { 1, 0, 0 }", "Moonshell.SpriteRenderer.color"),
            ("return star:GetComponent(typeof(CS.Moonshell.SpriteRenderer))", "Moonshell.GameObject.GetComponent"),
        ];
        foreach (var (code, member) in uses)
        {
            var e = Assert.Throws<Moonshell.Lua.LuaException>(() => Lua(code));
            // The whole message is passed as the failure text, because one loop runs through many
            // snippets and a bare false would not tell which one failed.
            Assert.True(e.Message.Contains($"the object 'Star(Clone)' was destroyed (member '{member}')", StringComparison.Ordinal), e.Message);
        }
    }

    [Fact]
    public void A_script_asks_whether_an_object_is_destroyed_and_hands_it_to_functions_that_take_a_missing_one()
    {
        // The function f would log 'called' if the subscription for the destroyed star had been
        // kept, so the empty trace afterwards proves that Notify had nobody to call.
        Assert.Equal(true, Lua("""
            local f = function() log('called') end
            b:Subscribe('hit', star, f) -- a destroyed subscriber is ignored
            b:Notify('hit', nil)
            CS.SpineManager.Play(star, 'walk', true) -- logged, not raised
            CS.Moonshell.Object.Destroy(star)
            return star.IsDestroyed and t.IsDestroyed and CS.Moonshell.Object.IsNullOrDestroyed(sprite)
              and star ~= nil and star == star and tostring(star) ~= nil
            """));
        Assert.Equal("", Trace());
    }

    [Fact]
    public void A_destroyed_behaviour_keeps_its_own_members_and_refuses_the_engine_ones()
    {
        // b itself stays reachable as a Lua global after its object is gone, which lets the next
        // lines use its own members and then an engine one.
        CS_Destroy("b.gameObject");
        Assert.Equal("", Lua("b:Subscribe('k', CS.Moonshell.GameObject('Other'), function() end); b:Notify('k', nil); return b.behaviourName"));
        var e = Assert.Throws<Moonshell.Lua.LuaException>(() => Lua("return b.gameObject"));
        Assert.True(e.Message.Contains("the object 'Keeper' was destroyed (member 'LuaBehaviour.gameObject')", StringComparison.Ordinal), e.Message);
    }

    private void CS_Destroy(string what)
    {
        Lua($"CS.Moonshell.Object.Destroy({what})");
        _host.Step();
    }
}
