/*
 * Checks the predicate passed to RegisterClass, which decides member by member what Lua can reach.
 * Create builds an environment with Guarded and GuardedChild, both registered with NotHost, and
 * each test disposes its own. The tests then look from three sides: passed members work, refused
 * ones are reported as missing, and the binding description leaves them out. Guarded pairs
 * ordinary members with "Host..." ones of the same kind to make this visible.
 */
using System.Reflection;

namespace Moonshell.Lua.Tests.Binding;

/// <summary>A registration's member filter: the host's rule of what Lua sees, applied to every kind of member.</summary>
public class MemberFilterTests
{
    // The host's rule in these tests: members named "Host..." are not for scripts.
    private static bool NotHost(MemberInfo m) => !m.Name.StartsWith("Host", StringComparison.Ordinal)
        && !(m is ConstructorInfo c && c.GetParameters().Any(p => p.Name == "hostSecret"));

    /// <summary>
    /// The child gets the filter as well, since the tests expect HostCounter, inherited from
    /// Guarded, to be missing there too. The caller must dispose the result.
    /// </summary>
    private static LuaEnvironment Create()
    {
        var env = new LuaEnvironment();
        env.RegisterClass<Guarded>("Tests.Guarded", NotHost);
        env.RegisterClass<GuardedChild>("Tests.GuardedChild", NotHost);
        return env;
    }

    [Fact]
    public void What_the_filter_passes_is_used_as_without_one()
    {
        using LuaEnvironment env = Create();
        // Value starts at 3 and is raised to 4, and the handler runs once, so heard is 1. Lua
        // integers arrive as long, hence the L suffixes.
        Assert.Equal(new object?[] { 3L, 4L, "g", 1L, true }, env.DoString("""
            local g = CS.Tests.Guarded(3)
            g.Value = g.Value + 1
            local heard = 0
            g:add_Changed(function() heard = heard + 1 end)
            g:Raise()
            return 3, g.Value, g:Name(), heard, CS.Tests.GuardedChild():Own()
            """));
    }

    /// <summary>
    /// Each script must fail with a message containing the given text. The two-argument constructor
    /// call fails on its count, because the matching constructor was filtered out. Hidden passes
    /// NotHost, so its absence shows that LuaHidden applies alongside the filter.
    /// </summary>
    [Fact]
    public void What_the_filter_refuses_is_missing_for_Lua_inherited_members_too()
    {
        using LuaEnvironment env = Create();
        (string Code, string Error)[] refused =
        [
            ("return CS.Tests.Guarded().HostCounter", "'Tests.Guarded' has no member 'HostCounter'"),
            ("CS.Tests.Guarded().HostField = 1", "'Tests.Guarded' has no member 'HostField'"),
            ("CS.Tests.Guarded():HostReset()", "'Tests.Guarded' has no member 'HostReset'"),
            ("return CS.Tests.Guarded.HostBudget", "'Tests.Guarded' has no static member 'HostBudget'"),
            ("CS.Tests.Guarded.HostBudget = 1", "'Tests.Guarded' has no static member 'HostBudget'"),
            ("CS.Tests.Guarded():add_HostTick(function() end)", "'Tests.Guarded' has no member 'add_HostTick'"),
            ("CS.Tests.Guarded('x', 1)", "argument(s), got 2"), // only the constructor of one number is left
            ("return CS.Tests.GuardedChild().HostCounter", "'Tests.GuardedChild' has no member 'HostCounter'"),
            ("CS.Tests.Guarded():Hidden()", "'Tests.Guarded' has no member 'Hidden'"), // the attribute still counts
        ];
        foreach (var (code, error) in refused)
            Assert.Contains(error, Assert.Throws<LuaException>(() => env.DoString(code)).Message);
        // The refused assignment of 1 must not have reached the static property, which still holds
        // 100.
        Assert.Equal(Guarded.DefaultBudget, Guarded.HostBudget);
    }

    [Fact]
    public void The_description_lists_only_what_the_filter_passes()
    {
        using LuaEnvironment env = Create();
        LuaClassDescription guarded = env.DescribeBindings().Classes.Single(c => c.LuaName == "Tests.Guarded");
        // An event is listed under its own name and constructors as "new". Ordinal order puts
        // capitals first, which is why "new" comes last.
        Assert.Equal(["Changed", "DefaultBudget", "Name", "Raise", "Value", "new"], guarded.OwnMembers.Select(m => m.Name).Order(StringComparer.Ordinal));
        // Guarded has two constructors; one overload remains because the other has a hostSecret
        // parameter.
        Assert.Single(guarded.Members.Single(m => m.Name == "new").Overloads);
    }

    public class Guarded
    {
        public const long DefaultBudget = 100;

        /// <summary>
        /// The default lets scripts call Guarded() and lets GuardedChild's implicit constructor
        /// call the base with 0.
        /// </summary>
        public Guarded(int value = 0) => Value = value;

        /// <summary>
        /// NotHost recognises this constructor by the parameter name hostSecret alone, so renaming
        /// the parameter would open it to Lua.
        /// </summary>
        public Guarded(string hostSecret, int value) => Value = value;

        public static long HostBudget { get; set; } = DefaultBudget;

        public int Value;
        public int HostField;

        public int HostCounter => Value;

        public event Action? Changed;
        public event Action? HostTick;

        public string Name() => "g";
        public void Raise() => Changed?.Invoke();
        public void HostReset() => HostTick?.Invoke();

        /// <summary>
        /// The name does not start with "Host", so only the attribute keeps this method from Lua.
        /// </summary>
        [LuaHidden]
        public void Hidden()
        {
        }
    }

    public class GuardedChild : Guarded
    {
        public bool Own() => true;
    }
}
