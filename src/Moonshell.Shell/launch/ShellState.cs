using Moonshell.Engine;

namespace Moonshell.Shell.Launch;

/// <summary>Holds the shell's process-wide run state: the quit flag that stops singletons being found or created.</summary>
/// <remarks>The Lua host's quit flag forwards here; a new engine clears it.</remarks>
public static class ShellState
{
    [ProcessState]
    private static volatile bool _quit;

    static ShellState() => GameEngine.RegisterReset(() => _quit = false);

    /// <summary>Gets or sets whether new Lua environments get the full libraries (the developer option --unsafe-lua; off by default).</summary>
    [KeptAcrossResets("the --unsafe-lua option, set from the command line before the engine")]
    public static bool FullLuaLibraries { get; set; }

    /// <summary>The Lua instructions one call from the host into the scripts may run unless --lua-budget says otherwise.</summary>
    /// <remarks>A billion instructions take a few seconds: far more than any frame's work, soon enough to end an endless loop.</remarks>
    public const long DefaultLuaInstructionBudget = 1_000_000_000;

    /// <summary>Gets or sets the instruction budget of new Lua environments (the option --lua-budget; 0: no limit).</summary>
    [KeptAcrossResets("the --lua-budget option, set from the command line before the engine")]
    public static long LuaInstructionBudget { get; set; } = DefaultLuaInstructionBudget;

    /// <summary>Gets or sets whether the application is quitting.</summary>
    public static bool Quit
    {
        get => _quit;
        set => _quit = value;
    }
}
