using System.Runtime.CompilerServices;
using Moonshell.Engine;
using Moonshell.Lua;
using Moonshell.Shell.Lua;

namespace Moonshell.Shell.LuaBridge;

/// <summary>Calls the cached "Update" functions of one environment's started behaviours from a single Lua loop, once per frame.</summary>
/// <remarks>
/// <para>A call from the host into Lua costs several times what a call inside Lua does, so instead of
/// entering Lua once per behaviour, the first behaviour updated in a frame runs one Lua loop over every
/// registered (function, table) pair; the others find the frame done. The loop runs protected: a
/// function that raises ends only its own call (the loop goes on with the next one) and is logged with
/// its Lua traceback after the loop.</para>
/// <para>Slots are taken and given back as behaviours start, are enabled, disabled, rebound or destroyed;
/// the loop reads each slot when it reaches it, so a behaviour disabled by another one's "Update" in the
/// same frame is skipped. Main thread only; one batch per environment.</para>
/// </remarks>
internal sealed class LuaUpdateBatch
{
    private const string Source = """
        local fs, ts, errs, n = {}, {}, {}, 0
        local xpcall, traceback, tostring = xpcall, debug.traceback, tostring
        local function handler(e) return traceback(tostring(e), 2) end
        local batch = {}
        function batch.set(i, f, t) fs[i] = f; ts[i] = t; if i > n then n = i end end
        function batch.clear(i) fs[i] = false; ts[i] = false end
        -- One protected loop per frame: a failing call is recorded and the loop goes on after it.
        local cur = 0
        local function loop(from)
          for i = from, n do
            cur = i
            -- Named for the traceback: the game's frame reads "in local 'Update'".
            local Update = fs[i]
            if Update then Update(ts[i]) end
          end
        end
        function batch.run()
          local failed, from = 0, 1
          while true do
            local ok, e = xpcall(loop, handler, from)
            if ok then return failed end
            failed = failed + 1
            errs[failed * 2 - 1] = cur
            errs[failed * 2] = e
            from = cur + 1
          end
        end
        function batch.error(k) local i, e = errs[k * 2 - 1], errs[k * 2]; errs[k * 2 - 1] = nil; errs[k * 2] = nil; return i, e end
        return batch
        """;

    private static readonly ConditionalWeakTable<LuaEnvironment, LuaUpdateBatch> Batches = new();

    private readonly LuaFunction _set;
    private readonly LuaFunction _clear;
    private readonly LuaFunction _run;
    private readonly LuaFunction _error;
    private readonly List<LuaBehaviour?> _slots = new() { null }; // Lua's slots are 1-based
    private readonly Stack<int> _free = new();
    private int _lastFrame = -1;

    private LuaUpdateBatch(LuaEnvironment env)
    {
        var batch = (LuaTable)env.DoString(Source, "=LuaBehaviour updates")[0]!;
        _set = batch.Get<LuaFunction>("set");
        _clear = batch.Get<LuaFunction>("clear");
        _run = batch.Get<LuaFunction>("run");
        _error = batch.Get<LuaFunction>("error");
        batch.Release();
    }

    public static LuaUpdateBatch Of(LuaEnvironment env) => Batches.GetValue(env, static e => new LuaUpdateBatch(e));

    /// <summary>Puts a behaviour's function and table in a slot (its old one, or a free one); returns the slot.</summary>
    public int Set(int slot, LuaBehaviour owner, LuaFunction func, LuaTable table)
    {
        if (slot <= 0)
        {
            if (_free.Count > 0)
                slot = _free.Pop();
            else
            {
                slot = _slots.Count;
                _slots.Add(null);
            }
        }
        _slots[slot] = owner;
        _set.Call(slot, func, table);
        return slot;
    }

    /// <summary>Gives a slot back; the loop skips it from now on.</summary>
    public void Clear(int slot)
    {
        if (slot <= 0 || slot >= _slots.Count || _slots[slot] is null)
            return;
        _slots[slot] = null;
        _free.Push(slot);
        _clear.Call(slot);
    }

    /// <summary>Runs the loop unless it already ran in this frame; then logs the calls that failed.</summary>
    public void RunOnce(int frame)
    {
        if (frame == _lastFrame)
            return;
        _lastFrame = frame;
        long failed = _run.Invoke<long>();
        for (long k = 1; k <= failed; k++)
        {
            var r = _error.InvokeAll(k);
            int slot = r.Length > 0 && r[0] is long s ? (int)s : 0;
            string text = r.Length > 1 ? r[1] as string ?? "" : "";
            var owner = slot > 0 && slot < _slots.Count ? _slots[slot] : null;
            LuaFailure.Report(owner?.UpdateWhere ?? "Update of a LuaBehaviour", text);
        }
    }
}
