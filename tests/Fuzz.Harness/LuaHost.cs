/*
 * Gives Lua chunks a host class to call with wrong arguments, through constructors, overloads, ref
 * and out parameters, delegates, collections and an event. The bodies are trivial, so a surprising
 * result points at the conversion between Lua and the host rather than at this class. Instance
 * state lasts as long as the object, but Kept is static and shared by the environments of a batch.
 */
using System.Numerics;
using Moonshell.Lua;

namespace Moonshell.Fuzz;

public delegate string TextMap(string text);

/// <summary>A host class of every member shape the binding handles, for chunks to call wrongly.</summary>
public class FuzzHost
{
    /// <summary>
    /// Set by Keep, called by RunKept and cleared by LuaFuzz.Chunks when its batch ends.
    /// </summary>
    public static LuaFunction? Kept;

    public int Value;
    public string Name { get; set; } = "h";
    public Vector3 Position { get; set; }
    public FuzzHost? Next { get; set; }
    public event Action<string>? Changed;

    public FuzzHost()
    {
    }

    public FuzzHost(int value) => Value = value;

    public FuzzHost(string name, FuzzHost? next = null)
    {
        Name = name;
        Next = next;
    }

    /// <summary>
    /// The setter ignores the key and overwrites Name: after h[1] = 'a', Name is "a" while h[1]
    /// still reads "1".
    /// </summary>
    public string this[int key]
    {
        get => key.ToString();
        set => Name = value;
    }

    public int Add(int n) => Value += n;
    public string Describe() => $"{Name}:{Value}";
    /// <summary>
    /// Handlers run synchronously, so an error in a Lua handler surfaces in the caller of Raise,
    /// and a handler that raises again recurses.
    /// </summary>
    public void Raise(string text) => Changed?.Invoke(text);

    /// <summary>
    /// Enumerable.Sum throws OverflowException when the total leaves the int range.
    /// </summary>
    public static int Sum(params int[] values) => values.Sum();
    public static string Join(string separator, params object?[] parts) => string.Join(separator, parts);
    /// <summary>
    /// Each overload returns a different word, so the result shows which one the binding chose.
    /// </summary>
    public static string Kind(int x) => "integer";
    public static string Kind(double x) => "float";
    public static string Kind(string x) => "text";
    public static string Kind(FuzzHost x) => "host";
    public static string Kind(LuaTable x) => "table";
    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);
    /// <summary>
    /// The right side is evaluated before either assignment: a = 7 and b = "abc" become 3 and "7".
    /// </summary>
    public static void Swap(ref int a, ref string b) => (a, b) = (b.Length, a.ToString());
    public static string Optional(string a, int b = 3, string c = "z") => $"{a}{b}{c}";
    public static int Apply(Func<int, int> f, int x) => f(x);
    public static string Map(TextMap f, string s) => f(s);
    public static void Later(Action a) => a();
    public static object? Echo(object? value) => value;
    /// <summary>
    /// Builds a new array per call, so a chunk's writes do not reach later cases.
    /// </summary>
    public static int[] Numbers() => [1, 2, 3];
    public static List<string> Names() => ["ann", "bob"];
    public static Dictionary<string, int> Ages() => new() { ["ann"] = 30 };
    public static int Total(int[] values) => values.Sum();
    public static int Weigh(Dictionary<string, int> map) => map.Values.Sum();
    public static int Count(List<Vector3> points) => points.Count;
    public static byte[] Bytes() => [0, 1, 255];
    public static int Length(byte[] data) => data.Length;
    public static Vector3 Scale(Vector3 v, float k) => v * k;
    public static long Big(long x) => x;
    public static byte Small(byte x) => x;
    public static char Letter(char c) => c;
    public static void Fail(string message) => throw new InvalidOperationException(message);
    public static void FailOdd() => throw new AggregateException("inner", new NullReferenceException("deep"));
    public static DayOfWeek Day(DayOfWeek d) => d;

    // Calls back into Lua from the host: yields and errors inside must not cross the host frame.
    public static object?[] CallBack(LuaFunction f, object? arg) => f.InvokeAll(arg);
    /// <summary>
    /// Two separate reads of the table; the seeds pass ones whose __index raises or yields.
    /// </summary>
    public static int CallTable(LuaTable t) => t.Get<int>("n") + (int)t.Length();
    public static void Keep(LuaFunction f) => Kept = f;
    public static void RunKept()
    {
        Kept?.Call();
    }

    public static void ReleaseTwice(LuaTable t)
    {
        t.Release();
        t.Release();
    }

    public static object? UseReleased(LuaTable t)
    {
        t.Release();
        return t["x"];
    }
}
