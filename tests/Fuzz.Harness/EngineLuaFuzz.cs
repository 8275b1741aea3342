/*
 * Writes random Lua chunks that create engine objects and call or assign one reflected member of a
 * bound class, then runs them in a LuaEnvironment next to a test host. Each chunk is followed by
 * one host step and by a trivial chunk that shows the environment still works. A LuaException with
 * a message is an expected outcome; other exceptions, or a failed check, are reported to the
 * batch. The host lasts for the whole batch while environments are replaced along the way, so a
 * case can depend on the ones before it.
 */
using System.Reflection;
using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Shell.Lua;

namespace Moonshell.Fuzz;

/// <summary>Chunks that call the engine classes scripts see (CS.Moonshell.*) with random arguments, on live and destroyed objects.</summary>
public static class EngineLuaFuzz
{
    /// <summary>
    /// Source text pasted into the chunk, not values. "go", "other", "C" and "inst" name locals the
    /// chunk declares, so renaming those there must be matched here.
    /// </summary>
    private static readonly string[] Arguments =
    [
        "nil", "true", "0", "-1", "1.5", "2^63", "0/0", "1e308 * 10", "math.mininteger", "''", "'x'", "('x'):rep(1e5)",
        "{}", "{1, 2, 3}", "{x = 'a'}", "{x = 1, y = 2, z = 3}", "print", "function() error('cb') end",
        "function() coroutine.yield() end", "coroutine.create(print)", "go", "go.transform", "other", "C", "inst",
        "typeof(CS.Moonshell.SpriteRenderer)", "typeof(CS.Moonshell.GameObject)", "CS.Moonshell.Object", "'Main Camera'",
    ];

    public static int Run(Batch batch, int cases)
    {
        var host = TestHost.Make();
        var random = new Random(batch.Seed);
        var classes = ShellBindings.EngineClasses;
        LuaEnvironment? env = null;
        for (int i = 0; i < cases; i++)
        {
            // A new environment starts every 50 cases, or at once after the check below has
            // dropped a broken one. Globals and objects can survive between the cases in between.
            if (env == null || i % 50 == 0)
            {
                env?.Dispose();
                env = new LuaEnvironment(LuaFuzz.MemoryLimit);
                ShellBindings.Register(env);
            }
            var (type, luaName) = classes[random.Next(classes.Count)];
            // Leaves out special-name methods such as property accessors, since scripts reach
            // those through the property.
            MemberInfo[] members = type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
                .Where(m => m is MethodInfo { IsSpecialName: false } or PropertyInfo or FieldInfo or EventInfo).ToArray();
            MemberInfo? picked = members.Length == 0 ? null : members[random.Next(members.Length)];
            string member = picked?.Name ?? "name";
            var args = Enumerable.Range(0, random.Next(5)).Select(_ => Arguments[random.Next(Arguments.Length)]).ToList();
            // Mostly the right receiver for the member; now and then the wrong one.
            bool isStatic = picked is MethodInfo { IsStatic: true } or FieldInfo { IsStatic: true }
                || picked is PropertyInfo p && (p.GetMethod ?? p.SetMethod)!.IsStatic;
            if (random.Next(6) == 0)
                isStatic = !isStatic;
            string onClass = isStatic ? "true" : "false";
            // The chunk calls v(...) without Lua's colon, so an instance method needs its receiver
            // as first argument: v(target, 0, 'x') against v(0, 'x') for a static one.
            string callArgs = string.Join(", ", (isStatic ? args : args.Prepend("target")));
            // In one case of four the object is destroyed before the member is touched.
            string destroy = random.Next(4) == 0 ? "CS.Moonshell.Object.DestroyImmediate(go)" : "";
            string code = $$"""
                local C = CS.{{luaName}}
                local go = CS.Moonshell.GameObject('fuzz')
                local other = CS.Moonshell.GameObject('other')
                local inst
                if C == CS.Moonshell.GameObject then inst = go
                elseif C == CS.Moonshell.Transform then inst = go.transform
                else
                  local ok, c = pcall(function() return go:AddComponent(typeof(C)) end)
                  if ok and c then inst = c else ok, c = pcall(C) if ok then inst = c else inst = C end end
                end
                {{destroy}}
                local target = {{onClass}} and C or inst
                local v = target.{{member}}
                if type(v) == 'function' then
                  return v({{callArgs}})
                else
                  target.{{member}} = {{(args.FirstOrDefault() ?? "nil")}}
                end
                """;
            batch.Begin(i, code);
            try
            {
                env.DoString(code, "fuzz");
                host.Step();
            }
            catch (LuaException e) when (!string.IsNullOrWhiteSpace(e.Message))
            {
                batch.Note(e.Message);
            }
            catch (Exception e)
            {
                batch.Fail(i, code, "escaped " + e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace);
            }
            try
            {
                // Run after failed cases too, because a chunk that raised an error must still
                // leave the environment usable.
                if (LuaFuzz.Check(env) is not [2L])
                    batch.Fail(i, code, "the environment no longer runs a trivial chunk");
            }
            catch (Exception e)
            {
                batch.Fail(i, code, "the environment no longer runs a trivial chunk: " + e.Message);
                // Makes the next case build a new environment, so one broken state is not reported
                // again for the rest of the 50.
                env = null;
            }
        }
        env?.Dispose();
        return batch.Failures;
    }
}
