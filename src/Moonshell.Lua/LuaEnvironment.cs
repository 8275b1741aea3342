using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Moonshell.Lua.Binding;
using static Moonshell.Lua.Native.LuaNative;
using static Moonshell.Lua.Native.MoonshellNative;

namespace Moonshell.Lua;

// unsafe: chunks, names and texts go to the native helpers as pointers to pinned bytes.
/// <summary>Owns one Lua 5.3 state with the standard libraries and the binding of host classes.</summary>
/// <remarks>
/// <para>Lua is entered only from the thread that created the environment; other threads may only
/// release handles (which queues them for <see cref="Tick"/>).</para>
/// <para>Host classes registered with <see cref="RegisterClass(Type, string?, Func{MemberInfo, bool}?)"/> are visible to
/// Lua under the global table <c>CS</c> by their full Lua name; <c>typeof(CS.X)</c> gives the
/// class's <see cref="System.Type"/>. Chunks are loaded as text only: binary chunks can crash
/// the Lua virtual machine, so <c>load</c>, <c>loadfile</c>, <c>dofile</c> and <c>require</c>
/// refuse them.</para>
/// <para>Closing the environment from inside a call into Lua (a script asking for a restart)
/// takes effect when that call returns to the host.</para>
/// </remarks>
public sealed unsafe partial class LuaEnvironment : IDisposable
{
    /// <summary>The default cap of the Lua heap: 1 GiB.</summary>
    public const long DefaultMemoryLimit = 1L << 30;

    private readonly IntPtr _mainState;
    private int _ownerThread;
    private readonly List<GCHandle> _functions = new();
    private readonly object _releaseLock = new();
    private List<int> _released = new();
    private List<int> _draining = new();
    private readonly int _placeClassRef;
    private readonly int _addSearcherRef;
    private readonly LuaTable _globals;
    private int _luaDepth;
    private bool _closeRequested;
    private bool _closed;

    /// <summary>Creates a Lua state with the standard libraries, <c>CS</c> and <c>typeof</c>.</summary>
    /// <param name="memoryLimit">The most bytes the Lua heap may hold (0: no limit); beyond it allocations fail with a Lua memory error.</param>
    /// <param name="fullLibraries">Keeps the whole <c>debug</c> library, <c>package.loadlib</c> and the file searchers of
    /// <c>require</c>. They let a script reach the binding's internals and native code: for local tools only.</param>
    /// <exception cref="LuaException">The state could not be made.</exception>
    public LuaEnvironment(long memoryLimit = DefaultMemoryLimit, bool fullLibraries = false)
    {
        Dispatcher.Install();
        _ownerThread = System.Environment.CurrentManagedThreadId;
        _mainState = moonshell_newstate((nuint)Math.Max(0, memoryLimit));
        if (_mainState == IntPtr.Zero)
            throw new LuaException("Could not create a Lua state.");
        CurrentState = _mainState;
        IntPtr L = _mainState;
        try
        {
            if (moonshell_openlibs(L) != LUA_OK)
                throw PopError(L, 0, "opening the standard libraries failed: ");
            if (moonshell_sandbox(L, fullLibraries ? 1 : 0) != LUA_OK)
                throw PopError(L, 0, "narrowing the standard libraries failed: ");
            Translator = new Translator(this);
            Delegates = new DelegateFactory(this);
            Classes = new ClassRegistry(this, L);

            Load(L, Encoding.UTF8.GetBytes(Bootstrap.Text), "=bootstrap");
            PushFunction(L, new LambdaFunction(this, "typeof", TypeOf));
            PushFunction(L, new LambdaFunction(this, "CS", Classes.DescribeMissing));
            Call(L, 2, 3, 0);
            ObjectCacheRef = RefTop(L);
            _addSearcherRef = RefTop(L);
            _placeClassRef = RefTop(L);

            lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            IntPtr identity = lua_topointer(L, -1);
            _globals = new LuaTable(this, RefTop(L), identity, pinned: true);

            Load(L, "os.exit = ..."u8, "=exit");
            PushFunction(L, new LambdaFunction(this, "os.exit", Exit));
            Call(L, 1, 0, 0);
        }
        catch
        {
            _closeRequested = _closed = true;
            moonshell_close(L);
            FreeFunctions();
            throw;
        }
    }

    /// <summary>Gets the opener of the native "rapidjson" module, for <see cref="RegisterBuiltinModule"/>.</summary>
    public static IntPtr RapidJsonOpener
    {
        get
        {
            Dispatcher.Install();
            return moonshell_rapidjson_opener();
        }
    }

    /// <summary>Gets the global table (owned by the environment: releasing it does nothing).</summary>
    public LuaTable Globals
    {
        get
        {
            ThrowIfClosed();
            return _globals;
        }
    }

    /// <summary>Gets whether the environment was closed (or its closing was asked for).</summary>
    public bool IsClosed => _closeRequested;

    /// <summary>Gets the bytes the Lua heap holds.</summary>
    public long MemoryInUse
    {
        get
        {
            ThrowIfClosed();
            return (long)moonshell_memory(_mainState);
        }
    }

    /// <summary>Gets the number of entries of the Lua registry (a diagnostic for reference leaks).</summary>
    public long RegistryEntryCount
    {
        get
        {
            IntPtr L = Enter(3);
            long n;
            if (moonshell_registrycount(L, &n) != LUA_OK)
                throw PopError(L, lua_gettop(L) - 1, "counting the registry failed: ");
            return n;
        }
    }

    /// <summary>Gets the number of host objects Lua currently holds.</summary>
    public int HostObjectCount => Translator.Objects.Count;

    internal Translator Translator { get; }

    // The helper that resumes Lua coroutines for LuaCoroutine, made on first use.
    internal LuaFunction CoroutineResumer => _coroutineResumer ??= (LuaFunction)DoString(LuaCoroutine.ResumerSource, "=coroutine routine")[0]!;
    private LuaFunction? _coroutineResumer;
    internal ClassRegistry Classes { get; }
    internal DelegateFactory Delegates { get; }
    internal int ObjectCacheRef { get; }

    /// <summary>The state being run: the main state, or the coroutine that called into the host.</summary>
    internal IntPtr CurrentState;

    /// <summary>How many host functions called from Lua are running.</summary>
    internal int CallbackDepth;

    // ---- chunks ------------------------------------------------------------------------------

    /// <summary>Runs a text chunk and returns its results; Lua's messages name it [string "chunkName"].</summary>
    /// <exception cref="LuaException">Loading or running failed; carries Lua's message and traceback.</exception>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        IntPtr L = Enter(3);
        int top = lua_gettop(L);
        Load(L, Encoding.UTF8.GetBytes(code), chunkName);
        Call(L, 0, LUA_MULTRET, top);
        return ReadCallResults(L, top);
    }

    /// <summary>Runs a chunk given as bytes, discarding its results.</summary>
    public void RunChunk(ReadOnlySpan<byte> code, string chunkName)
    {
        IntPtr L = Enter(3);
        int top = lua_gettop(L);
        Load(L, code, chunkName);
        Call(L, 0, 0, top);
        AfterCall(L, top);
    }

    /// <summary>Compiles a text chunk into a function without running it.</summary>
    public LuaFunction LoadString(string code, string chunkName = "chunk")
    {
        IntPtr L = Enter(3);
        int top = lua_gettop(L);
        Load(L, Encoding.UTF8.GetBytes(code), chunkName);
        try
        {
            return (LuaFunction)Translator.MakeHandle(L, -1)!;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Compiles a text chunk as <c>require</c> would and throws it away; returns Lua's message when it does not compile, else null.</summary>
    /// <remarks>Nothing of the chunk runs, so a content tool can check scripts without the game's classes.</remarks>
    public string? TryCompile(ReadOnlySpan<byte> code, string chunkName)
    {
        IntPtr L = Enter(3);
        int top = lua_gettop(L);
        string? message = TryLoad(L, code, chunkName) == LUA_OK ? null : ErrorText(L, -1);
        lua_settop(L, top);
        return message;
    }

    // Loads a text chunk onto the stack; a syntax error throws with Lua's message.
    private void Load(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        if (TryLoad(L, code, chunkName) == LUA_OK)
            return;
        string message = ErrorText(L, -1);
        lua_settop(L, -2);
        throw new LuaException(message) { FromLua = true };
    }

    internal int TryLoad(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        Span<byte> scratch = stackalloc byte[256];
        using var name = new Utf8Text(chunkName, scratch, nulTerminated: true);
        byte* mode = stackalloc byte[2];
        mode[0] = (byte)'t';
        mode[1] = 0;
        byte nothing = 0;
        fixed (byte* p = code)
        fixed (byte* n = name.Bytes)
            return moonshell_loadbuffer(L, p == null ? &nothing : p, (nuint)code.Length, n, mode);
    }

    // ---- modules -----------------------------------------------------------------------------

    /// <summary>Adds a module loader that <c>require</c> asks after the built-in modules, before the file searchers.</summary>
    /// <remarks>The loader's bytes are loaded as a text chunk named "@" + the name it set (so messages read "a/b.lua:3:").</remarks>
    public void AddModuleLoader(LuaModuleLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        IntPtr L = Enter(4);
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _addSearcherRef);
        PushFunction(L, new LambdaFunction(this, "module loader", S => SearchModule(S, loader)));
        Call(L, 1, 0, top);
        AfterCall(L, top);
    }

    // require's searcher protocol: (name) -> loader function and its data, or a text saying why not.
    private int SearchModule(IntPtr L, LuaModuleLoader loader)
    {
        string name = Translator.ReadString(L, 1) ?? throw new LuaBindingException("module name expected");
        string chunkName = name;
        byte[]? bytes = loader(ref chunkName);
        Translator.CheckStack(L, 3);
        if (bytes == null)
        {
            Translator.PushString(L, $"\n\tno module '{name}' from the host loader");
            return 1;
        }
        if (TryLoad(L, bytes, "@" + chunkName) != LUA_OK)
        {
            string message = ErrorText(L, -1);
            lua_settop(L, -2);
            Translator.PushString(L, $"error loading module '{name}' from the host loader:\n\t{message}");
            return -2;
        }
        Translator.PushString(L, chunkName);
        return 2;
    }

    /// <summary>Registers a native module opener (a lua_CFunction) under name, opened on its first <c>require</c>.</summary>
    public void RegisterBuiltinModule(string name, IntPtr opener)
    {
        if (opener == IntPtr.Zero)
            throw new ArgumentException("The opener is null.", nameof(opener));
        IntPtr L = Enter(4);
        int top = lua_gettop(L);
        Span<byte> scratch = stackalloc byte[256];
        using var text = new Utf8Text(name, scratch);
        int status;
        fixed (byte* p = text.Bytes)
            status = moonshell_preload(L, p, (nuint)text.Length, opener);
        if (status != LUA_OK)
            throw PopError(L, top, $"registering module '{name}' failed: ");
    }

    /// <summary>Formats a float as Lua's tostring does ("0.5", "2.0", "1e+20").</summary>
    public static string FloatText(double value) => Binding.Translator.FloatText(value);

    /// <summary>Creates a new empty table.</summary>
    public LuaTable NewTable()
    {
        IntPtr L = Enter(3);
        NewTable(L);
        IntPtr identity = lua_topointer(L, -1);
        return new LuaTable(this, RefTop(L), identity);
    }

    /// <summary>Gets or sets what <c>os.exit(status)</c> does: it is given the exit status and is expected to end the process.</summary>
    /// <remarks>Without a handler the standard streams are flushed and the process ends with the status.</remarks>
    public Action<int>? ExitHandler { get; set; }

    // os.exit([code [, close]]): true (the default) is status 0, false is 1, an integer is itself.
    private int Exit(IntPtr L)
    {
        int status = lua_type(L, 1) switch
        {
            LUA_TNONE or LUA_TNIL => 0,
            LUA_TBOOLEAN => lua_toboolean(L, 1) != 0 ? 0 : 1,
            _ => Translator.ReadInt32(L, 1, strict: false),
        };
        if (ExitHandler is { } handler)
            handler(status);
        Console.Out.Flush();
        Console.Error.Flush();
        System.Environment.Exit(status);
        return 0;
    }

    // typeof(CS.X) -> System.Type of X
    private int TypeOf(IntPtr L)
    {
        Type? type = Translator.ClassAt(L, 1);
        if (type == null)
            throw new LuaBindingException($"typeof expects a class table of CS, got {Translator.TypeNameAt(L, 1)}");
        Translator.PushHostObject(L, type);
        return 1;
    }

    // ---- frame work ------------------------------------------------------------------------

    /// <summary>Frees the references released or dropped since the last tick (call once per frame).</summary>
    public void Tick()
    {
        if (_closeRequested)
        {
            CloseIfPending();
            return;
        }
        CheckThread();
        lock (_releaseLock)
        {
            (_released, _draining) = (_draining, _released);
        }
        if (_draining.Count == 0)
            return;
        Span<int> refs = CollectionsMarshal.AsSpan(_draining);
        IntPtr L = CurrentState;
        int top = lua_gettop(L);
        fixed (int* p = refs)
        {
            if (moonshell_unref(L, p, refs.Length) != LUA_OK)
                lua_settop(L, top);
        }
        _draining.Clear();
    }

    /// <summary>Runs a full garbage collection.</summary>
    public void FullCollect()
    {
        IntPtr L = Enter(4);
        int top = lua_gettop(L);
        int result;
        if (moonshell_gc(L, LUA_GCCOLLECT, 0, &result) != LUA_OK)
            throw PopError(L, top, "garbage collection failed: ");
    }

    /// <summary>Closes the environment; every later use fails. Does nothing when already closed.</summary>
    public void Dispose()
    {
        if (!_closeRequested)
        {
            CheckThread();
            _closeRequested = true;
        }
        CloseIfPending();
    }

    /// <summary>Hands the environment to the calling thread: from now on only it may use the environment.</summary>
    /// <remarks>For an environment made on a worker and used on another thread: the thread that used it must be
    /// done with it, and its end ordered before this call (the caller waited for its task or joined it).</remarks>
    /// <exception cref="InvalidOperationException">Lua is running in the environment.</exception>
    public void MoveToCurrentThread()
    {
        ThrowIfClosed();
        if (_luaDepth > 0 || CallbackDepth > 0)
            throw new InvalidOperationException("The Lua environment cannot change threads while Lua runs in it.");
        Volatile.Write(ref _ownerThread, System.Environment.CurrentManagedThreadId);
    }

    /// <summary>Closes the environment (the same as <see cref="Dispose"/>).</summary>
    public void Close() => Dispose();

    private void CloseIfPending()
    {
        if (!_closeRequested || _closed || _luaDepth > 0 || CallbackDepth > 0)
            return;
        if (System.Environment.CurrentManagedThreadId != _ownerThread)
            return;
        _closed = true;
        moonshell_close(_mainState);
        FreeFunctions();
        foreach (TableConverter converter in Translator.Converters)
            converter.Free();
        Translator.Objects.Clear();
        lock (_releaseLock)
            _released.Clear();
    }

    private void FreeFunctions()
    {
        foreach (GCHandle handle in _functions)
            handle.Free();
        _functions.Clear();
    }
}
