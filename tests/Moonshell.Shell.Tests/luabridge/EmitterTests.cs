/*
 * Runs Lua scripts against one LuaEventEmitter and, in the last two tests, against
 * CS.DynamicDictionary. The constructor puts the emitter into a fresh Lua environment along with
 * recording functions that append to the Lua table calls. Run empties that table, executes a
 * snippet and returns the records joined by spaces, so an expected string gives both the order and
 * the arguments of the calls. Registrations are not reset by Run: within a test each step builds
 * on the listeners left by the one before.
 */
using Moonshell.Lua;

namespace Moonshell.Shell.Tests.luabridge;

/// <summary>The listener registry and the value record, driven from Lua as scripts use them.</summary>
[Collection("Shell")]
public sealed class EmitterTests : ShellFixture
{
    private readonly LuaEnvironment _env = new();
    /// <summary>
    /// Lua's global emitter is this same object, so a test can check Keys from C# after a script
    /// has changed the registrations.
    /// </summary>
    private readonly LuaEventEmitter<LuaEventListener> _emitter = new();

    /// <summary>
    /// The describe helper counts with select('#', ...), so a nil argument is written as 'nil'
    /// instead of cutting the list short. A table is written as its __name__: f registered with a
    /// and notified with {7} records 'f:A,7'.
    /// </summary>
    public EmitterTests()
    {
        ShellBindings.Register(_env);
        _env.Globals.Set("emitter", _emitter);
        // Each listener appends "name:args" to calls; owner tables carry a name.
        _env.DoString("""
            calls = {}
            local function describe(...)
              local parts = {}
              for i = 1, select('#', ...) do
                local v = select(i, ...)
                parts[#parts + 1] = type(v) == 'table' and (v.__name__ or 'table') or tostring(v)
              end
              return table.concat(parts, ',')
            end
            function listener(name) return function(...) calls[#calls + 1] = name .. ':' .. describe(...) end end
            a, b = { __name__ = 'A' }, { __name__ = 'B' }
            f, g = listener('f'), listener('g')
            """);
    }

    public override void Dispose()
    {
        // This class created the environment, so it closes it here, ahead of the fixture's own
        // teardown.
        _env.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Only the records are cleared, not the listeners. If the snippet raises, the exception leaves
    /// before the second DoString, and calls keeps what was recorded up to then.
    /// </summary>
    private string Run(string lua)
    {
        _env.DoString("calls = {}\n" + lua);
        return (string)_env.DoString("return table.concat(calls, ' ')")[0]!;
    }

    [Fact]
    public void Identity_is_the_function_with_its_table_and_the_table_comes_first_in_the_call()
    {
        // The second add repeats the pair f and a and is refused. The same function with another
        // table, or with none, counts as a new listener, while an empty or nil key is refused.
        var added = _env.DoString("""
            return emitter:AddListener('e', f, a), emitter:AddListener('e', f, a),
                   emitter:AddListener('e', f, b), emitter:AddListener('e', f),
                   emitter:AddListener('', f), emitter:AddListener(nil, f)
            """);
        Assert.Equal<object?>([true, false, true, true, false, false], added);
        // Notify spreads its list into separate arguments, and the owner table, if there is one,
        // goes in front of them.
        Assert.Equal("f:A,7 f:B,7 f:7", Run("emitter:Notify('e', {7})"));

        // The fresh {} matches no registration, since tables are compared by identity and not by
        // content; only the pair f and b goes.
        Assert.Equal("f:A,x f:x", Run("emitter:RemoveListener('e', f, b); emitter:RemoveListener('e', f, {}); emitter:Notify('e', {'x'})"));
        // A nil owner stands for the listeners registered without a table, so plain f goes and the
        // one owned by a stays.
        Assert.Equal("f:A,y", Run("emitter:RemoveAllListeners(nil); emitter:Notify('e', {'y'})"));
        Assert.Equal("", Run("emitter:RemoveListener('e', f, a); emitter:Notify('e', {'z'})"));
        // Removing the last listener of a key drops the key as well.
        Assert.Empty(_emitter.Keys);
    }

    [Fact]
    public void Removal_by_table_spans_every_key_and_removal_by_key_leaves_the_others()
    {
        _env.DoString("""
            emitter:AddListener('one', f, a); emitter:AddListener('two', g, a); emitter:AddListener('two', g, b)
            emitter:AddListener('three', f)
            """);
        // A table argument selects by owner: a loses its listeners under 'one' and 'two', and g
        // with b is left.
        Assert.Equal("g:B,2", Run("emitter:RemoveAllListeners(a); emitter:Notify('one', {1}); emitter:Notify('two', {2})"));
        // A string argument selects by key, so 'three' is untouched.
        Assert.Equal("f:3", Run("emitter:RemoveAllListeners('two'); emitter:Notify('two', {2}); emitter:Notify('three', {3})"));
        Assert.Equal(["three"], _emitter.Keys);
        Assert.Equal("", Run("emitter:Clear(); emitter:Notify('three', {3})"));
    }

    [Fact]
    public void A_notification_visits_the_listeners_it_began_with()
    {
        // f adds g and removes h while the notification runs: h is still called, g first next time.
        _env.DoString("""
            h = listener('h')
            emitter:AddListener('e', function(v)
              calls[#calls + 1] = 'first:' .. v
              emitter:AddListener('e', g)
              emitter:RemoveListener('e', h)
            end)
            emitter:AddListener('e', h)
            """);
        Assert.Equal("first:1 h:1", Run("emitter:Notify('e', {1})"));
        // The first listener adds g again here, but that pair is already registered, so g is
        // called once.
        Assert.Equal("first:2 g:2", Run("emitter:Notify('e', {2})"));
    }

    [Fact]
    public void Order_holds_through_many_removals_and_a_pair_added_again_goes_last()
    {
        // 100 listeners, all but every tenth removed (enough holes to squeeze the order), 30 added
        // back: the survivors keep their order, the ones added back follow, a duplicate is refused.
        _env.DoString("""
            ls = {}
            for i = 1, 100 do ls[i] = listener('l' .. i); emitter:AddListener('e', ls[i]) end
            for i = 1, 100 do if i % 10 ~= 0 then emitter:RemoveListener('e', ls[i]) end end
            for i = 1, 30 do emitter:AddListener('e', ls[i]) end
            emitter:AddListener('e', ls[10])
            """);
        // The ten survivors l10 to l100 come first. Of the 30 adds, those of l10, l20 and l30 are
        // refused as duplicates, so 27 follow: l1 to l9, l11 to l19 and l21 to l29.
        var expected = Enumerable.Range(1, 10).Select(i => $"l{i * 10}:1")
            .Concat(Enumerable.Range(1, 30).Where(i => i % 10 != 0).Select(i => $"l{i}:1"));
        Assert.Equal(string.Join(' ', expected), Run("emitter:Notify('e', {1})"));

        // The first listener removes the 40 after it, squeezing the order mid-notification: all are still called.
        _env.DoString("""
            emitter:RemoveAllListeners('e')
            emitter:AddListener('e', function(v)
              calls[#calls + 1] = 'first:' .. v
              for i = 1, 40 do emitter:RemoveListener('e', ls[i]) end
            end)
            for i = 1, 40 do emitter:AddListener('e', ls[i]) end
            """);
        Assert.Equal("first:2 " + string.Join(' ', Enumerable.Range(1, 40).Select(i => $"l{i}:2")), Run("emitter:Notify('e', {2})"));
        // The removals made during the previous notification hold now, so only the first listener
        // is left.
        Assert.Equal("first:3", Run("emitter:Notify('e', {3})"));
    }

    [Fact]
    public void Clearing_during_a_notification_ends_it_and_a_listener_error_reaches_the_caller()
    {
        _env.DoString("""
            emitter:AddListener('e', function() calls[#calls + 1] = 'clear'; emitter:Clear() end)
            emitter:AddListener('e', f)
            """);
        // Clear differs from RemoveListener here: f was registered when the notification began,
        // yet it is not called.
        Assert.Equal("clear", Run("emitter:Notify('e', {})"));
        _env.DoString("emitter:AddListener('bad', function() error('listener broke') end); emitter:AddListener('bad', g)");
        var e = Assert.Throws<LuaException>(() => Run("emitter:Notify('bad', {})"));
        Assert.Contains("listener broke", e.Message);
        // Run threw before it could return the records, so they are read directly; their being
        // empty shows that g, registered after the failing listener, was not reached.
        Assert.Equal("", (string)_env.DoString("return table.concat(calls, ' ')")[0]!);
    }

    /// <summary>
    /// No table and a table without a name are both logged as 'null'; a name that is not text, such
    /// as 5, leaves the place after the message blank.
    /// </summary>
    [Theory]
    [InlineData("nil", "null")]
    [InlineData("{}", "null")]
    [InlineData("{ __name__ = 'Panel' }", "Panel")]
    [InlineData("{ __name__ = 5 }", "")]
    public void A_registration_without_a_function_is_logged_with_the_owner_name(string table, string name)
    {
        Assert.Equal(false, _env.DoString($"return emitter:AddListener('e', nil, {table})")[0]);
        Assert.Equal(["[LuaEventEmitter] AddListener: add null listener in lua table " + name], _log.Errors);
        Assert.Empty(_emitter.Keys);
    }

    [Fact]
    public void A_record_keeps_its_first_value_and_reads_nil_for_a_key_never_set()
    {
        // pcall turns the refused second set into the values ok and err, so the script can go on
        // and return them with the rest.
        var r = _env.DoString("""
            local d = CS.DynamicDictionary()
            d:set('n', 7); d:set('Name', 'x'); d:set('nested', CS.DynamicDictionary())
            local ok, err = pcall(d.set, d, 'n', 8)
            return d:get('n'), d:get('name'), d:get('Name'), ok, err, math.type(d:get('n'))
            """);
        Assert.Equal(7L, r[0]);
        // Keys are case-sensitive: only 'Name' was set, so 'name' reads nil.
        Assert.Null(r[1]);
        Assert.Equal("x", r[2]);
        Assert.Equal(false, r[3]);
        Assert.Contains("the key 'n' is already set", (string)r[4]!);
        Assert.Equal("integer", r[5]);
    }

    [Fact]
    public void A_record_of_many_keys_keeps_their_order_and_each_first_value()
    {
        // Past the first two keys and past the point where the record starts an index.
        var r = _env.DoString("""
            local d = CS.DynamicDictionary()
            for i = 1, 40 do d:set('k' .. i, i) end
            local refused = 0
            for i = 1, 40 do if not pcall(d.set, d, 'k' .. i, -i) then refused = refused + 1 end end
            local sum = 0
            for i = 1, 40 do sum = sum + d:get('k' .. i) end
            return tostring(d), refused, sum, d:get('k41'), d:get('K1')
            """);
        Assert.Equal("DynamicDictionary {" + string.Join(", ", Enumerable.Range(1, 40).Select(i => "k" + i)) + "}", r[0]);
        Assert.Equal(40L, r[1]);
        // 1 + 2 + ... + 40 = 820; a refused set that still stored its -i would lower the sum.
        Assert.Equal(820L, r[2]);
        Assert.Null(r[3]);
        Assert.Null(r[4]);
    }
}
