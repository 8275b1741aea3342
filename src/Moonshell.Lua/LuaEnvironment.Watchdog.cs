using static Moonshell.Lua.Native.LuaNative;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua;

public sealed partial class LuaEnvironment
{
    private long _instructionBudget;

    /// <summary>Gets or sets how many Lua instructions one call from the host may run before it fails with a Lua error (0, the default: no limit).</summary>
    /// <remarks>
    /// The budget is per outermost call: calls the host makes from inside it share it, and the next call
    /// starts afresh. Counting starts once a call has run 0.1 s (counting slows the interpreter, so short
    /// calls are never counted), in steps of 10,000 instructions. Once it is spent, every further
    /// instruction fails until the call returns, so a script cannot catch the error and loop on. Time
    /// spent inside library functions written in C is not counted, but the pattern functions (find,
    /// match, gmatch, gsub) fail a call that takes more matching steps than the budget. A script's own <c>debug.sethook</c> hook is left in place and takes the limit's place on its coroutine.
    /// </remarks>
    public long InstructionBudget
    {
        get => _instructionBudget;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            CheckThread();
            ThrowIfClosed();
            if (moonshell_watchdog(_mainState, value) != LUA_OK)
                throw PopError(_mainState, 0, "setting the instruction budget failed: ");
            _instructionBudget = value;
        }
    }
}
