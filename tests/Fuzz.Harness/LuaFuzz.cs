/*
 * Drives a Lua environment with generated input and reports each outcome that is neither success
 * nor a documented error. Chunks builds Lua source from Seeds and Tokens through a Mutator, runs
 * it under an instruction budget, then checks that the same environment can still evaluate 1 + 1.
 * Handles leaves source text alone and calls random operations on host-side handles, before and
 * after release and disposal. Both get environments from Create and draw from a generator seeded
 * by the batch, so a case is replayed by running the same seed from case 0, not by starting at its
 * index.
 */
using Moonshell.Lua;

namespace Moonshell.Fuzz;

/// <summary>Random and mutated chunks through <see cref="LuaEnvironment.DoString"/>, and handle misuse from the host.</summary>
public static class LuaFuzz
{
    /// <summary>The Lua heap cap of the fuzzed environments: small, so that memory errors come quickly.</summary>
    public const long MemoryLimit = 64L << 20;

    // Seed chunks: each is valid or nearly so, and exercises one risky corner; mutation does the rest.
    public static readonly string[] Seeds =
    [
        "error({})",
        "error(nil)",
        "error(12.5)",
        "error(coroutine.create(print))",
        "error(setmetatable({}, {__tostring = function() error('in tostring') end}))",
        "error(setmetatable({}, {__tostring = function() return {} end}))",
        "error(setmetatable({}, {__tostring = function() coroutine.yield() end}))",
        "error('x', 3)",
        "local function f(n) return 1 + f(n + 1) end return f(1)",
        "local function f() return f() end return f()",
        "local function f(...) return f(1, table.unpack({...}, 1, select('#', ...) * 2)) end return f()",
        "local t = setmetatable({}, {}) getmetatable(t).__index = t return t.x",
        "local t = setmetatable({}, {__index = function(t, k) return t[k] end}) return t.x",
        "local t = setmetatable({}, {__newindex = function(t, k, v) t[k] = v end}) t.x = 1",
        "local t = setmetatable({}, {__len = function() return 'x' end}) return #t",
        "local t = setmetatable({}, {__len = function() error({}) end}) return #t",
        "local t = setmetatable({}, {__eq = function() error('eq') end}) return t == setmetatable({}, getmetatable(t))",
        "local t = setmetatable({}, {__lt = function() coroutine.yield() end}) return t < t",
        "local t = setmetatable({}, {__concat = function(a, b) return a .. b end}) return t .. 'x'",
        "local t = setmetatable({}, {__call = function(self, ...) return self(...) end}) return t()",
        "local t = setmetatable({}, {__tostring = function() return 1 end}) return tostring(t)",
        "local t = setmetatable({}, {__pairs = function() error('pairs') end}) for k in pairs(t) do end",
        "setmetatable({}, {__gc = function() error('in gc') end}) collectgarbage()",
        "setmetatable({}, {__gc = function() coroutine.yield() end}) collectgarbage()",
        "setmetatable({}, {__gc = function(o) _G.revived = o end}) collectgarbage() collectgarbage()",
        "for i = 1, 100 do setmetatable({}, {__gc = function() CS.Fuzz.Host.Fail('gc') end}) end collectgarbage()",
        "return string.rep('x', 1 << 30)",
        "return string.rep('x', 1e8):rep(100)",
        "return ('x'):rep(1e7) .. ('y'):rep(1e7)",
        "return string.format('%99d', 1)",
        "return string.format('%q', 1/0)",
        "return string.pack('i17', 1)",
        "return ('a'):rep(12):find(('a?'):rep(12) .. ('a'):rep(12))",
        "return string.gsub('abc', '(', '')",
        "return table.concat({{}})",
        "return table.unpack({}, 1, 1e7)",
        "return select(-1)",
        "return load(string.dump(print))",
        "return load('\\27Lua')",
        "return load(function() return nil end)",
        "return load(function() error('reader') end)",
        "return require('no.such.module')",
        "return coroutine.wrap(function() coroutine.yield(1) end)()",
        "local co = coroutine.wrap(function() return CS.Fuzz.Host.CallBack(function() coroutine.yield(1) end, 1) end) return co()",
        "local co = coroutine.create(function() return CS.Fuzz.Host.Apply(coroutine.yield, 1) end) return coroutine.resume(co)",
        "local co = coroutine.create(function(x) return CS.Fuzz.Host.Add(coroutine.yield(x)) end) coroutine.resume(co, 1) return coroutine.resume(co, 'a')",
        "local co = coroutine.create(function() CS.Fuzz.Host.Keep(function() coroutine.yield() end) coroutine.yield() end) coroutine.resume(co) co = nil collectgarbage() CS.Fuzz.Host.RunKept()",
        "local co co = coroutine.create(function() return coroutine.resume(co) end) return coroutine.resume(co)",
        "return coroutine.resume(coroutine.running())",
        "return coroutine.yield()",
        "return CS.Fuzz.Host.Sum(1, 2, 'x')",
        "return CS.Fuzz.Host.Sum(table.unpack({}, 1, 200))",
        "return CS.Fuzz.Host.Join(',', nil, {}, print, 1.5, CS.Fuzz.Host)",
        "return CS.Fuzz.Host.Kind(nil), CS.Fuzz.Host.Kind(true), CS.Fuzz.Host.Kind(print)",
        "return CS.Fuzz.Host.Kind(2^63), CS.Fuzz.Host.Kind(0/0), CS.Fuzz.Host.Kind(math.mininteger)",
        "return CS.Fuzz.Host.TryParse(), CS.Fuzz.Host.TryParse('1', 2, 3)",
        "return CS.Fuzz.Host.Swap(1), CS.Fuzz.Host.Swap('x', 1)",
        "return CS.Fuzz.Host.Optional(), CS.Fuzz.Host.Optional(1, 'b', {})",
        "return CS.Fuzz.Host.Apply(function(x) error('in callback') end, 1)",
        "return CS.Fuzz.Host.Apply(function(x) return 'text' end, 1)",
        "return CS.Fuzz.Host.Apply(function(x) return end, 1)",
        "return CS.Fuzz.Host.Apply(function(x) error(setmetatable({}, {__tostring = function() error('x') end})) end, 1)",
        "return CS.Fuzz.Host.Apply(nil, 1), CS.Fuzz.Host.Apply({}, 1), CS.Fuzz.Host.Apply(CS.Fuzz.Host, 1)",
        "local function f(x) return CS.Fuzz.Host.Apply(f, x + 1) end return f(1)",
        "local function f(x) return CS.Fuzz.Host.CallBack(f, x) end return f(1)",
        "return CS.Fuzz.Host.Map(function(s) return s .. s end, ('x'):rep(1e6))",
        "return CS.Fuzz.Host.Map(string.rep, 'x')",
        "return CS.Fuzz.Host.Later(function() CS.Fuzz.Host.Fail('inner') end)",
        "return CS.Fuzz.Host.FailOdd()",
        "return CS.Fuzz.Host.Numbers()[5], CS.Fuzz.Host.Numbers()[-1], CS.Fuzz.Host.Numbers()['x'], #CS.Fuzz.Host.Numbers()",
        "local a = CS.Fuzz.Host.Numbers() a[0] = 'x' a[1.5] = 1 a[100] = 1",
        "local l = CS.Fuzz.Host.Names() l[5] = 'x' l[0] = 1 return l[0], l:Add(nil), l.Count",
        "local d = CS.Fuzz.Host.Ages() d[1] = 2 d.ann = 'x' return d.nobody, d[{}]",
        "return CS.Fuzz.Host.Total({1, 2, 'x'}), CS.Fuzz.Host.Total({[1e9] = 1}), CS.Fuzz.Host.Total({n = 1})",
        "return CS.Fuzz.Host.Weigh({a = 'b'}), CS.Fuzz.Host.Weigh({1, 2}), CS.Fuzz.Host.Weigh({[true] = 1})",
        "return CS.Fuzz.Host.Count({{x = 1}, 'p', {y = 'z'}})",
        "return CS.Fuzz.Host.Length('abc'), CS.Fuzz.Host.Length({1, 2, 300}), CS.Fuzz.Host.Length(CS.Fuzz.Host.Bytes())",
        "return CS.Fuzz.Host.Scale({x = 'a'}, 2), CS.Fuzz.Host.Scale(1, 2), CS.Fuzz.Host.Scale({x = 1, y = 2, z = 3}, 1e308 * 10)",
        "return CS.Fuzz.Host.Big(2^63), CS.Fuzz.Host.Big(-2^63), CS.Fuzz.Host.Big(0/0), CS.Fuzz.Host.Big(1e300)",
        "return CS.Fuzz.Host.Small(256), CS.Fuzz.Host.Small(-1), CS.Fuzz.Host.Small(2.5)",
        "return CS.Fuzz.Host.Letter(''), CS.Fuzz.Host.Letter('ab'), CS.Fuzz.Host.Letter(65), CS.Fuzz.Host.Letter('\\255')",
        "return CS.Fuzz.Host.Day(99), CS.Fuzz.Host.Day('x'), CS.Fuzz.Host.Day(-1)",
        "return CS.Fuzz.Host.Echo(CS.Fuzz.Host.Echo), CS.Fuzz.Host.Echo(coroutine.running()), CS.Fuzz.Host.Echo(io)",
        "return CS.Fuzz.Host.CallTable(setmetatable({}, {__index = function() error('idx') end, __len = function() return 'x' end}))",
        "return CS.Fuzz.Host.CallTable(setmetatable({}, {__index = function() coroutine.yield() end}))",
        "return CS.Fuzz.Host.ReleaseTwice({}), CS.Fuzz.Host.UseReleased({})",
        "local h = CS.Fuzz.Host() return h:Add('x'), h.Add(1), h:Describe(1, 2, 3), h.Describe()",
        "local h = CS.Fuzz.Host(1, 2, 3) return h",
        "local h = CS.Fuzz.Host('n', 'not a host') return h",
        "local h = CS.Fuzz.Host() h.Value = 'x' h.Name = nil h.Position = 5 h.Missing = 1 return h.Nope",
        "local h = CS.Fuzz.Host() h.Next = h h.Next.Next.Next.Name = 'loop' return h.Next.Next.Name",
        "local h = CS.Fuzz.Host() return h[1], h['x'], h[1.5], h[{}], h[nil]",
        "local h = CS.Fuzz.Host() h[1] = 2 h[-1] = {} h[2^53] = 'x'",
        "local h = CS.Fuzz.Host() h:add_Changed(function(s) error(s) end) h:Raise('boom')",
        "local h = CS.Fuzz.Host() h:add_Changed(1) h:remove_Changed(print) h:add_Changed()",
        "local h = CS.Fuzz.Host() h:add_Changed(function() coroutine.yield() end) h:Raise('x')",
        "local h = CS.Fuzz.Host() local f f = function() h:Raise('again') end h:add_Changed(f) h:Raise('x')",
        "local mt = getmetatable(CS.Fuzz.Host()) mt.__index = nil return CS.Fuzz.Host().Name",
        "local mt = getmetatable(CS.Fuzz.Host()) return rawget(mt, '__gc'), mt.__gc and mt.__gc({})",
        "local mt = getmetatable(CS.Fuzz.Host()) for k, v in pairs(mt) do if type(v) == 'function' then pcall(v, {}, 1, 2) pcall(v) pcall(v, 'x') end end",
        "local h = CS.Fuzz.Host() local mt = getmetatable(h) for k, v in pairs(mt) do if type(v) == 'function' then pcall(v, h, nil, nil) pcall(v, h, {}, print) end end",
        "for k, v in pairs(getmetatable(CS.Fuzz.Host) or {}) do if type(v) == 'function' then pcall(v) pcall(v, 1, 2, 3) end end",
        "local h = CS.Fuzz.Host() setmetatable(h, {})",
        "return debug.setmetatable(CS.Fuzz.Host(), nil)",
        "local h = CS.Fuzz.Host() debug.setuservalue(h, {}) return debug.getuservalue(h)",
        "local u = CS.Fuzz.Host() local f = getmetatable(u).__index return f(io.stdout or {}, 'Name')",
        "return typeof(CS.Fuzz.Host), typeof(1), typeof(), typeof({})",
        "return CS.Fuzz.Nothing, CS.Fuzz.Host.Nothing, CS.Nowhere.At.All",
        "CS.Fuzz.Host = nil CS.Fuzz = 1 return CS.Fuzz",
        "return tostring(CS.Fuzz.Host()), CS.Fuzz.Host() == CS.Fuzz.Host(), #CS.Fuzz.Host()",
        "return CS.Fuzz.Host() .. 'x'",
        "return CS.Fuzz.Host() < CS.Fuzz.Host()",
        "local json = require('rapidjson') return json.encode(CS.Fuzz.Host()), json.encode(print)",
        "local t = {} for i = 1, 1e5 do t[i] = CS.Fuzz.Host(i) end return #t",
        "local s = '' for i = 1, 30 do s = s .. s .. 'x' end return #s",
        "local t = {} t[1] = t return #t, next(t)",
        "return math.tointeger(2^63), math.floor(0/0), 1 // 0, math.mininteger // -1, math.mininteger % -1",
        "return ('x'):byte(-1e9, 1e9), utf8.char(0x7FFFFFFF), utf8.len('\\xff'), utf8.codepoint('\\xff')",
        "return string.char(256)",
        "goto x",
        "local x <const> = 1",
        "return 0x7fffffffffffffff + 1, -0x8000000000000000 - 1, 1e309, -1e309",
        "return (function(...) return select('#', ...) end)(table.unpack({}, 1, 250))",
        "local a = {} for i = 1, 250 do a[i] = 'local v' .. i .. ' = ' .. i end return load(table.concat(a, ' '))()",
        "return load(('('):rep(300) .. '1' .. (')'):rep(300))()",
        "return load('return ' .. ('{'):rep(300) .. ('}'):rep(300))()",
        "return load(('a = '):rep(10000) .. '1')",
        "return load('x = ' .. ('1 + '):rep(100000) .. '1')",
        "return load('return ' .. ('f('):rep(250) .. (')'):rep(250))",
        "return load(('do '):rep(300) .. (' end'):rep(300))",
        "return collectgarbage('count'), collectgarbage('step', 1e9), collectgarbage('setpause', -1), collectgarbage('bogus')",
    ];

    /// <summary>
    /// Mutator.Text inserts these at random positions. Entries padded with spaces remain separate
    /// words wherever they land, while bare ones can fuse with their neighbours: "end" put in the
    /// middle of "ab" gives "aendb". Openers such as "[[" and "--[[" come without their closers, so
    /// one insertion can swallow the rest of a chunk.
    /// </summary>
    public static readonly string[] Tokens =
    [
        "end", "(", ")", "{", "}", "[", "]", "[[", "]]", "nil", "true", "false", "...", "..", ":", ".", ",", ";",
        "=", "==", "~=", "<", "#", "-", "~", "//", "%", "^", " and ", " or ", " not ", "function() ", " return ",
        "local ", "if ", " then ", " else ", "while ", " do ", "for ", " in ", "repeat ", " until ", "goto ", "::",
        "break ", "'", "\"", "\\", "--", "--[[", "0x", "1e308", "2^63", "-1", "0", "1.5", "math.huge", "0/0",
        "error", "pcall", "xpcall", "coroutine.yield", "coroutine.wrap", "coroutine.resume", "setmetatable",
        "getmetatable", "rawset", "rawget", "collectgarbage()", "string.rep", "select", "load", "tostring",
        "CS.Fuzz.Host", "CS.Fuzz.Host()", "CS", "typeof", "require('rapidjson')", "_G", "_ENV", "print",
    ];

    /// <summary>
    /// The caller owns the result and must dispose it. Chunks shares one environment among up to
    /// twenty cases, whereas Handles makes a new one for each case.
    /// </summary>
    public static LuaEnvironment Create()
    {
        // The cap is 64 << 20 = 67,108,864 bytes, so a seed such as string.rep('x', 1 << 30),
        // which asks for 1,073,741,824 bytes, cannot be satisfied and has to end in an error.
        var env = new LuaEnvironment(MemoryLimit);
        // The name given here is the path the seeds use below CS, as in CS.Fuzz.Host; renaming it
        // would turn those seeds into plain nil-index errors.
        env.RegisterClass<FuzzHost>("Fuzz.Host");
        // Needed by the seeds and the token that call require('rapidjson').
        env.RegisterBuiltinModule("rapidjson", LuaEnvironment.RapidJsonOpener);
        return env;
    }

    // Sets or clears a count hook that stops a chunk after a few million instructions, and keeps
    // stopping it (every 10k instructions) if the chunk catches the first error.
    private const string BudgetCode = """
        local sethook = debug.sethook
        return function(on)
          if not on then sethook() return end
          local n = 0
          sethook(function() n = n + 1 if n > 300 then error('instruction budget spent', 0) end end, '', 10000)
        end
        """;

    /// <summary>Runs the cases; each is a seed chunk, mutated or not, or a splice of several.</summary>
    public static int Chunks(Batch batch, int cases)
    {
        // One generator feeds both the choices below and the edits inside the mutator. Adding,
        // removing or reordering a draw therefore changes every later case of a given seed, and
        // old failure reports no longer replay.
        var m = new Mutator(new Random(batch.Seed), Tokens);
        LuaEnvironment? env = null;
        LuaFunction? budget = null;
        for (int i = 0; i < cases; i++)
        {
            // A quarter of the cases run a seed untouched, a quarter join two seeds, and half
            // (draws 2 and 3) mutate one. In a joined pair the first seed often ends in a return
            // statement, which Lua allows only at the end of a block, so such a pair tests the
            // parser rather than the runtime.
            string code = m.Random.Next(4) switch
            {
                0 => m.Pick(Seeds),
                1 => m.Pick(Seeds) + "\n" + m.Pick(Seeds),
                _ => m.Text(m.Pick(Seeds)),
            };
            // Announced before the old environment is replaced, so a crash while disposing the
            // environment of cases 0 to 19 appears under case 20. The cause may then lie in an
            // earlier case.
            batch.Begin(i, code);
            // Globals, metatables and pending finalisers left by one case stay visible to the next
            // ones until the environment is renewed at indexes 0, 20, 40 and so on, or after a
            // failed check has set it to null. A failure may thus depend on earlier cases of the
            // same group.
            if (env == null || i % 20 == 0)
            {
                env?.Dispose();
                env = Create();
                // Running the chunk returns its inner function, which switches the hook on or off.
                // The handle belongs to this environment, so it has to be fetched again whenever
                // env is replaced. The chunk keeps debug.sethook in a local, so a case that
                // overwrites the debug table does not disable the switch.
                budget = env.LoadString(BudgetCode, "=budget").Invoke<LuaFunction>();
            }
            try
            {
                // Each call with true starts a new counter, so a budget spent by the previous case
                // does not shorten this one. The hook fires every 10,000 instructions and raises
                // once n passes 300, that is at firing 301 or about 3,010,000 instructions.
                budget!.Call(true);
                // The chunk's results are dropped, since a mutated chunk has no expected value;
                // only the way it fails is judged.
                env.DoString(code, "fuzz");
            }
            catch (LuaException e) when (!string.IsNullOrWhiteSpace(e.Message))
            {
            }
            catch (Exception e)
            {
                // Reached by exceptions other than LuaException, and also by a LuaException whose
                // message is blank, because the filter above rejects it. An error that says
                // nothing thus counts as a failure.
                batch.Fail(i, code, "escaped " + e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace);
            }
            // Runs after every case, whether the chunk succeeded or failed, because damage done by
            // a case may show only when the environment is used again.
            try
            {
                // The hook must go first. A spent counter stays above 300 and raises at each later
                // firing, so a hook left on could stop the check and blame a healthy environment.
                budget!.Call(false);
                // Called inside the try so that an exception from it counts against this case.
                env.Tick();
                object?[] r = Check(env);
                // Lua's 1 + 1 is an integer and must arrive as a single long. An empty result, a
                // second value or the floating-point 2.0 would each be reported.
                if (r.Length != 1 || r[0] is not long two || two != 2)
                    batch.Fail(i, code, "the environment no longer runs a trivial chunk: " + string.Join(", ", r));
            }
            catch (Exception e)
            {
                // Here even a LuaException is a failure, since the trivial chunk gives no reason
                // for one apart from the finaliser errors that Check already retries.
                batch.Fail(i, code, "the environment no longer runs a trivial chunk: " + e.GetType().FullName + ": " + e.Message);
                try
                {
                    // The broken environment is disposed at once and under its own try, so that a
                    // second exception is reported for this case instead of ending the batch.
                    env.Dispose();
                }
                catch (Exception d)
                {
                    batch.Fail(i, code, "the environment cannot be disposed: " + d);
                }
                // Makes the next case build a new environment and budget, and keeps the final
                // Dispose from running on this one again.
                env = null;
            }
        }
        env?.Dispose();
        // Kept is static, so a function stored by a chunk outlives its environment; clearing it
        // stops a disposed environment's handle from lingering after the batch.
        FuzzHost.Kept = null;
        return batch.Failures;
    }

    /// <summary>Runs a trivial chunk; a finaliser left by the case may fail in the collection it triggers (a Lua error), so try thrice.</summary>
    public static object?[] Check(LuaEnvironment env)
    {
        // Attempts 0 and 1 swallow a LuaException whose message contains "__gc". On attempt 2 the
        // filter is false, so a third such error reaches the caller, as does any other exception
        // on any attempt. The loop needs no condition because it leaves by return or by throw.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return env.DoString("return 1 + 1", "check");
            }
            catch (LuaException e) when (attempt < 2 && e.Message.Contains("__gc"))
            {
            }
        }
    }

    /// <summary>Random sequences of host-side handle operations, including after release and after dispose.</summary>
    public static int Handles(Batch batch, int cases)
    {
        // Decides the number of steps, the operations, the handles and the keys, so a seed fixes
        // the whole sequence.
        var random = new Random(batch.Seed);
        for (int i = 0; i < cases; i++)
        {
            // Collects one entry per step and serves as the input shown with a failure, because
            // these cases have no source text.
            var log = new List<string>();
            batch.Begin(i, "handle sequence");
            LuaEnvironment env = Create();
            var handles = new List<LuaHandle>();
            try
            {
                // Four starting handles give the steps different kinds to work on: a plain table,
                // a function that returns its arguments, a coroutine and a table with hostile
                // metamethods. An exception during this setup is not caught; it passes through the
                // finally block and ends the batch.
                handles.Add(env.NewTable());
                handles.Add(env.LoadString("return ...", "f"));
                // If the coroutine does not arrive as a LuaHandle, a plain table takes its place,
                // so the list still starts with four entries.
                handles.Add(env.DoString("return coroutine.create(print)")[0] as LuaHandle ?? env.NewTable());
                // In Lua code, reading a missing key of this table raises, as does writing a new
                // one, and its length is a string instead of a number.
                handles.Add(env.DoString("return setmetatable({}, {__index = function(t, k) error('no ' .. tostring(k)) end, __newindex = function() error('ro') end, __len = function() return 'x' end})")[0] as LuaHandle ?? env.NewTable());
                // Gives 10 to 49 steps.
                int steps = 10 + random.Next(40);
                for (int s = 0; s < steps; s++)
                {
                    int op = random.Next(18);
                    // Released handles stay in the list on purpose, so later steps pick them again
                    // and test use after release.
                    LuaHandle h = handles[random.Next(handles.Count)];
                    // Written before the step runs, so the last entry names the operation that
                    // failed: "6@3" means operation 6 on the handle at index 3. IndexOf compares
                    // with Equals, so the index is that of the first equal handle.
                    log.Add($"{op}@{handles.IndexOf(h)}");
                    try
                    {
                        HandleStep(env, handles, h, op, random);
                    }
                    catch (Exception e) when (IsDocumented(e))
                    {
                    }
                    catch (Exception e)
                    {
                        // The sequence stops at the first undocumented exception, since later
                        // steps would run on a state already in doubt; the disposal checks in the
                        // finally block still follow.
                        batch.Fail(i, string.Join(" ", log), "escaped " + e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace);
                        break;
                    }
                }
            }
            finally
            {
                try
                {
                    // Disposing twice must be harmless, and operation 16 may already have disposed
                    // the environment during the steps.
                    env.Dispose();
                    env.Dispose();
                    // Release, ToString and Equals must work on handles that outlive their
                    // environment. Unlike the steps above, this part accepts no documented
                    // exception: whatever is thrown is a failure. handles[0] exists whenever the
                    // loop body runs.
                    foreach (LuaHandle h in handles)
                    {
                        h.Release();
                        _ = h.ToString();
                        _ = h.Equals(handles[0]);
                    }
                }
                catch (Exception e)
                {
                    batch.Fail(i, string.Join(" ", log), "after dispose: " + e);
                }
            }
        }
        return batch.Failures;
    }

    /// <summary>
    /// The pattern binds tighter than &amp;&amp;, so the message test applies to both exception
    /// types. An ObjectDisposedException with text is accepted, while a LuaException with a blank
    /// message is not.
    /// </summary>
    private static bool IsDocumented(Exception e) =>
        e is LuaException or ObjectDisposedException && !string.IsNullOrWhiteSpace(e.Message);

    /// <summary>
    /// Performs one operation. Those meant for a table or a function do nothing on another kind of
    /// handle, because t or f is then null; the ?. also skips evaluating the arguments, including
    /// their random draws.
    /// </summary>
    private static void HandleStep(LuaEnvironment env, List<LuaHandle> handles, LuaHandle h, int op, Random random)
    {
        var t = h as LuaTable;
        var f = h as LuaFunction;
        switch (op)
        {
            case 0: h.Release(); break;
            case 1: h.Release(); h.Release(); break;
            // The stored value may be a released handle or the table itself, which makes a cycle.
            case 2: t?.Set("k", handles[random.Next(handles.Count)]); break;
            case 3: _ = t?["k"]; break;
            case 4: t?.Set(random.Next(-2, 5), "v"); break;
            // Uses the same key range, -2 to 4, as operation 4, which stores strings, so the read
            // often meets a value that is not a table.
            case 5: _ = t?.Get<LuaTable>(random.Next(-2, 5)); break;
            case 6: _ = t?.Length(); break;
            case 7: _ = t?.Pairs(); break;
            case 8: f?.Call(handles[random.Next(handles.Count)], 1); break;
            case 9: _ = f?.InvokeAll(h, null, "x"); break;
            // When t is null the ! only quiets the compiler, and null is what gets passed.
            case 10: _ = f?.Invoke<LuaTable, string>(t!); break;
            case 11: env.Tick(); break;
            case 12: env.FullCollect(); break;
            // Makes the handle visible to Lua as g, where operation 17 reads it.
            case 13: env.Globals.Set("g", h); break;
            // Reads env.Globals again after releasing the handle it returned, to see whether the
            // globals can still be reached.
            case 14: env.Globals.Release(); _ = env.Globals["g"]; break;
            case 15: handles.Add(env.NewTable()); break;
            // The guard lets about one draw in six through, so a step disposes the environment
            // with a chance of 1 in 108. Otherwise no case matches and the step does nothing. The
            // remaining steps then run against a disposed environment.
            case 16 when random.Next(6) == 0: env.Dispose(); break;
            // Gives nil while g is unset. With a function in g the index raises a Lua error, which
            // counts as documented.
            case 17: _ = env.DoString("return g and (g.k or #g)"); break;
        }
    }
}
