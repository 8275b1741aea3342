/*
 * Checks that a rule given to RegisterLiveness makes Lua's use of a destroyed object raise an
 * error that names the object and the member. The constructor registers the rule and both classes,
 * then publishes one object as a and another as b. Tests destroy a by setting Gone from C# and
 * then run Lua against it. xUnit builds a new instance for each test, so the environment and
 * objects start fresh and Dispose closes them. The last two tests make their own environments
 * because the shared one already has a rule.
 */
namespace Moonshell.Lua.Tests.Binding;

/// <summary>The host's rule for destroyed objects: their members raise, the rule's own member and arguments do not.</summary>
public sealed class LivenessTests : IDisposable
{
    /// <summary>
    /// A Meteor, though the rule is registered for its base Mortal: this shows the rule reaching a
    /// derived type, and errors carry the name Tests.Meteor.
    /// </summary>
    private readonly Meteor _a = new();
    private readonly Mortal _b = new() { Label = "other" };
    private readonly LuaEnvironment _env = new();

    public LivenessTests()
    {
        // The rule of these tests: Gone tells, and members named "Own..." are the host's exemptions.
        _env.RegisterLiveness<Mortal>(m => m.Gone, m => m.Label, member => !member.Name.StartsWith("Own", StringComparison.Ordinal));
        _env.RegisterClass<Mortal>("Tests.Mortal");
        _env.RegisterClass<Meteor>("Tests.Meteor");
        _env.Globals.Set("a", _a);
        _env.Globals.Set("b", _b);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Every_member_of_a_destroyed_object_raises_naming_it_in_its_first_calls_and_its_later_ones()
    {
        // Warm every member up first, so that the compiled and the number forms are the ones refusing.
        _env.DoString("for i = 1, 20 do a:Place(i); a.Y = a.X; a.X = a.Y; local _ = a.Label; a:Describe(b) end");
        _a.Gone = true;
        (string Code, string Member)[] uses =
        [
            ("a:Place(1)", "Tests.Meteor.Place"),
            ("a:Place('one')", "Tests.Meteor.Place"),
            ("a.Y = 2", "Tests.Meteor.Y"),
            ("a.X = 2", "Tests.Meteor.X"),
            ("return a.Label", "Tests.Meteor.Label"),
            ("return a:Describe(b)", "Tests.Meteor.Describe"),
        ];
        // Place('one') has an argument of the wrong type yet must report the destroyed object, so
        // the liveness error has to win over the conversion error.
        foreach (var (code, member) in uses)
        {
            // The second round shows that a refusal does not change how the next use is refused.
            for (int round = 0; round < 2; round++)
            {
                var e = Assert.Throws<LuaException>(() => _env.DoString(code));
                Assert.Contains($"the object 'Star(Clone)' was destroyed (member '{member}')", e.Message);
            }
        }
        // The last warm-up pass, i = 20, set X to 20 and copied it to Y. Still finding 20 in both
        // proves the refused writes of 1 and 2 never landed.
        Assert.Equal((20.0, 20.0), (_a.X, _a.Y));
    }

    [Fact]
    public void A_member_first_used_on_a_destroyed_object_raises_as_a_cached_one_does()
    {
        // Set before Lua has touched any member, so the first lookup itself happens on a destroyed
        // object.
        _a.Gone = true;
        // Each pcall's second result is its error message, so the script returns six strings: two
        // in a row for the read of Y, the write of Y and the call of Place.
        object?[] r = _env.DoString("""
            local errors = {}
            for _, use in ipairs({ function() return a.Y end, function() a.Y = 1 end, function() a:Place(1) end }) do
              for round = 1, 2 do errors[#errors + 1] = select(2, pcall(use)) end
            end
            return table.unpack(errors)
            """);
        for (int i = 0; i < r.Length; i += 2)
            Assert.Equal(r[i], r[i + 1]);
        Assert.Contains("the object 'Star(Clone)' was destroyed (member 'Tests.Meteor.Y')", (string)r[0]!);
        Assert.Contains("(member 'Tests.Meteor.Y')", (string)r[2]!);
        Assert.Contains("(member 'Tests.Meteor.Place')", (string)r[4]!);
    }

    [Fact]
    public void A_destroyed_object_still_tells_it_is_gone_is_a_value_and_an_argument_and_keeps_the_members_the_host_exempts()
    {
        _a.Gone = true;
        // Gone is readable because the rule itself reads it, OwnCount because the exemption
        // predicate passes its name. Missing and b:Describe take a only as an argument, which is
        // not checked. The int 7 comes back as a long.
        Assert.Equal(new object?[] { true, false, true, true, 7L, "other sees Star(Clone)" }, _env.DoString("""
            return a.Gone, a == nil, a == a, CS.Tests.Mortal.Missing(a), a:OwnCount(), b:Describe(a)
            """));
    }

    [Fact]
    public void Without_a_rule_a_destroyed_object_is_used_as_before()
    {
        using var env = new LuaEnvironment();
        env.RegisterClass<Mortal>("Tests.Mortal");
        var a = new Mortal { Gone = true };
        env.Globals.Set("a", a);
        env.DoString("a:Place(3); a.Y = 4");
        Assert.Equal((3.0, 4.0), (a.X, a.Y));
    }

    [Fact]
    public void The_rule_is_one_read_of_a_property_or_field()
    {
        using var env = new LuaEnvironment();
        // A condition of two reads is rejected, and the valid registration that follows succeeds,
        // so the rejected one left no rule behind. A second rule for the same type then throws.
        Assert.Throws<ArgumentException>(() => env.RegisterLiveness<Mortal>(m => m.Gone || m.X > 0, m => m.Label));
        env.RegisterLiveness<Mortal>(m => m.Gone, m => m.Label);
        Assert.Throws<InvalidOperationException>(() => env.RegisterLiveness<Mortal>(m => m.Gone, m => m.Label));
    }
}
