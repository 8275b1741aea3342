namespace Moonshell.Shell.Tests.luabridge;

/// <summary>Finding components from Lua: by the class itself or its typeof, on the object, below it, all of them.</summary>
[Collection("Shell")]
public sealed class ComponentLookupTests : LuaHostFixture
{
    public ComponentLookupTests()
    {
        // Root > Child (a box and a disc), Root > Hidden (inactive: a sprite and a box).
        Lua("""
            M = CS.Moonshell
            root = M.GameObject('Root')
            child = M.GameObject('Child')
            child.transform:SetParent(root.transform, false)
            hidden = M.GameObject('Hidden')
            hidden.transform:SetParent(root.transform, false)
            hidden:SetActive(false)
            box = child:AddComponent(M.BoxCollider2D)
            disc = child:AddComponent(typeof(M.CircleCollider2D))
            sprite = hidden:AddComponent(M.SpriteRenderer)
            hidden:AddComponent(M.BoxCollider2D)
            """);
    }

    [Theory]
    [InlineData("child:GetComponent(M.BoxCollider2D) == box", true)]
    [InlineData("child:GetComponent(typeof(M.BoxCollider2D)) == box", true)]
    [InlineData("box:GetComponent(M.Collider2D) == box", true)]                   // a base class finds the first that fits
    [InlineData("root:GetComponent(M.BoxCollider2D) == nil and child:GetComponent(M.Camera) == nil", true)]
    [InlineData("root:GetComponentInChildren(M.CircleCollider2D) == disc", true)]
    [InlineData("root:GetComponentInChildren(M.SpriteRenderer) == nil", true)]    // inactive objects are passed over
    [InlineData("root:GetComponentInChildren(M.SpriteRenderer, true) == sprite", true)]
    [InlineData("#child:GetComponents(M.Collider2D) == 2 and child:GetComponents(M.Collider2D)[1] == disc", true)]
    [InlineData("#root:GetComponentsInChildren(M.Collider2D) .. ' ' .. #root:GetComponentsInChildren(M.Collider2D, true)", "2 3")]
    public void Lookups_take_the_class_itself_as_well_as_its_typeof(string expression, object expected) =>
        Assert.Equal(expected, Lua("return " + expression));

    [Fact]
    public void A_table_that_is_no_class_is_refused_naming_what_was_expected()
    {
        var e = Assert.Throws<Moonshell.Lua.LuaException>(() => Lua("child:GetComponent({})"));
        Assert.Contains("bad argument #1 to 'Moonshell.GameObject.GetComponent' (class of CS (CS.X or typeof(CS.X)) expected, got table)", e.Message);
    }
}
