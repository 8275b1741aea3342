/*
 * Host types for the binding tests to expose to Lua, each built so that a call's result or a
 * public field shows what reached C#. Counter covers constructors, overloads, optional and
 * by-reference parameters, delegates and collections. The smaller classes cover inheritance, a
 * lazily made singleton, indexers, number-only calls and objects marked as destroyed. Static state
 * such as Counter.Greeting and the singleton's instance outlives a single Lua environment, so a
 * test that changes it affects later ones in the same process.
 */
using System.Numerics;

namespace Moonshell.Lua.Tests.Binding;

// Host classes the binding tests register. Lua names are chosen by the tests.

public enum Shade
{
    Red = 1,
    Green = 2,
    Blue = 4,
}

public delegate void TextCallback(string text);

public class Counter
{
    public const int MAX = 10;
    public const string LABEL = "counter";
    public static string Greeting = "hi";
    public static readonly string Fixed = "fixed";

    public int Value;
    public readonly int Serial;

    public Counter()
    {
    }

    public Counter(int value) => Value = value;

    /// <summary>
    /// Leaves Value at 0, while the int constructor leaves Name at "c", so Describe shows which of
    /// the two ran: "x:0" for "x", "c:5" for 5.
    /// </summary>
    public Counter(string name) => Name = name;

    public static int Instances { get; set; }
    public static int ReadOnlyStatic => 5;

    public string Name { get; set; } = "c";
    public int Twice => Value * 2;
    public Shade Colour { get; set; } = Shade.Green;
    public Vector3 Position { get; set; }
    public event Action<string>? Message;

    /// <summary>
    /// Returns the stored sum, not the old value: with Value 3, Add(4) leaves 7 and returns 7.
    /// </summary>
    public int Add(int n) => Value += n;
    public string Describe() => $"{Name}:{Value}";
    public void Raise(string text) => Message?.Invoke(text);
    public Counter Self() => this;

    public static int Inc(int x) => x + 1;
    public static float Half(float x) => x / 2;

    /// <summary>
    /// The Kind overloads ignore their arguments and return a fixed word, so the result names the
    /// overload that was picked. Changing a word or a parameter type changes what a test can tell
    /// apart.
    /// </summary>
    public static string Kind(int x) => "integer";
    public static string Kind(double x) => "float";
    public static string Kind(string x) => "text";
    public static string Kind(bool x) => "boolean";
    public static string Kind(LuaTable x) => "table";
    public static string Kind(LuaFunction x) => "function";
    public static string Kind(Counter x) => "counter";
    public static string Kind(int a, int b) => "two integers";

    /// <summary>
    /// Optional("a") gives "a3z" and Optional("a", 5) gives "a5z", so the text shows which defaults
    /// were filled in.
    /// </summary>
    public static string Optional(string a, int b = 3, string c = "z") => $"{a}{b}{c}";
    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);
    /// <summary>
    /// Both right-hand values are computed before either is assigned: a = 5 and b = "abc" become a
    /// = 3 and b = "5". A null b throws.
    /// </summary>
    public static void Swap(ref int a, ref string b) => (a, b) = (b.Length, a.ToString());
    public static int Sum(params int[] values) => values.Sum();
    /// <summary>
    /// Null parts are spelled "nil" instead of vanishing, so "-" with 1 and null gives "1-nil".
    /// </summary>
    public static string Join(string separator, params object?[] parts) => string.Join(separator, parts.Select(p => p?.ToString() ?? "nil"));
    public static void Fail(string message) => throw new InvalidOperationException(message);
    public static bool Flag(bool b) => b;
    public static string Shades(Shade s) => s.ToString();
    public static Shade Pick() => Shade.Blue;

    public static void Say(TextCallback callback, string text) => callback(text);
    public static int Apply(Func<int, int> f, int x) => f(x);
    public static string Compose(Func<string, int, string> f) => f("n", 2);
    public static void Later(Action a) => a();

    public static int[] Numbers() => [1, 2, 3];
    public static List<string> Names() => ["ann", "bob"];
    public static Dictionary<string, int> Ages() => new() { ["ann"] = 30, ["bob"] = 40 };
    /// <summary>
    /// The null sits in the middle, so the array still has length 3 and "c" must keep its place
    /// after the gap.
    /// </summary>
    public static string?[] Gaps() => ["a", null, "c"];
    public static HashSet<string> Tags() => ["x", "y"];
    public static int Total(int[] values) => values.Sum();
    public static string Concat(List<string> parts) => string.Concat(parts);
    public static int Weigh(Dictionary<string, int> map) => map.Values.Sum();
    public static int Count(IReadOnlyList<Vector3> points) => points.Count;

    /// <summary>
    /// The inner zeros and the 255 would expose a conversion that stops at a zero byte or treats
    /// the data as UTF-8 text.
    /// </summary>
    public static byte[] Bytes() => [0, 1, 255, 0, 65];
    public static int Length(byte[] data) => data.Length;

    public static Vector3 Scale(Vector3 v, float k) => v * k;
    public static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    public static object? Echo(object? value) => value;
    /// <summary>
    /// Reports the runtime type, so it shows what a value became when the parameter asks only for
    /// object: a boxed long gives "Int64", null gives "null".
    /// </summary>
    public static string TypeName(object? value) => value?.GetType().Name ?? "null";
}

public class Animal
{
    public string Sound { get; set; } = "...";
    public virtual string Speak() => Sound;
    /// <summary>
    /// Declared as Animal but returns a Dog, so Fetch is reachable only if the runtime type is
    /// considered; Speak gives "woof" either way.
    /// </summary>
    public static Animal Dog() => new Dog();
}

public class Dog : Animal
{
    public override string Speak() => "woof";
    public string Fetch() => "stick";
}

public abstract class Single<T> where T : class, new()
{
    /// <summary>
    /// A static in a generic class exists once per T, so each closed type has its own instance,
    /// created on the first read of Instance and kept from then on.
    /// </summary>
    private static T? _instance;
    public static T Instance => _instance ??= new T();
}

public class Manager : Single<Manager>
{
    public int Calls;
    public int Call() => ++Calls;
}

public class Indexed
{
    private readonly Dictionary<int, string> _items = new() { [1] = "one" };

    public string this[int key]
    {
        // An unknown key reads as "none" and is not added; the setter adds a key or overwrites it.
        get => _items.TryGetValue(key, out string? v) ? v : "none";
        set => _items[key] = value;
    }
}

public class Record
{
    private readonly Dictionary<string, object?> _attributes = new();

    public void set(string k, object? v)
    {
        // A key can be set once only: a second set throws even with an equal value, and the first
        // value stays.
        if (!_attributes.TryAdd(k, v))
            throw new ArgumentException($"key '{k}' is already set");
    }

    /// <summary>
    /// Null means either a missing key or a stored null; the two look the same here.
    /// </summary>
    public object? get(string k) => _attributes.GetValueOrDefault(k);
}

// Instance methods that take numbers only (float or double), returning nothing.
public class Mover
{
    public double X, Y, Z, W;
    /// <summary>
    /// Goes up in Place, Weigh, Mix and Reset, so a test can tell that a call ran exactly once.
    /// Refuse and Tell leave it alone.
    /// </summary>
    public int Calls;
    public Action<float>? Moved;

    /// <summary>
    /// Place(1, 2) stores 1, 2 and the default 7, and leaves W untouched.
    /// </summary>
    public void Place(float x, float y, float z = 7f) => (X, Y, Z, Calls) = (x, y, z, Calls + 1);
    public void Weigh(double w) => (W, Calls) = (w, Calls + 1);
    /// <summary>
    /// Float and double alternate so that a mix-up of widths or positions shows in the fields;
    /// Mix(1, 2) stores 1, 2, 1, 2.
    /// </summary>
    public void Mix(float a, double b, float c = 1f, double d = 2) => (X, Y, Z, W, Calls) = (a, b, c, d, Calls + 1);
    public void Reset() => (X, Y, Z, W, Calls) = (0, 0, 0, 0, Calls + 1);
    public void Refuse(float x) => throw new InvalidOperationException($"refused {x}");
    public void Tell(float x) => Moved?.Invoke(x);
}

public sealed class FastMover : Mover;

// An object the host can destroy: the liveness tests' rule reads Gone, and members named "Own..." keep working.
public class Mortal
{
    public string Label = "Star(Clone)";
    /// <summary>
    /// A plain flag: nothing in this class acts on it except Missing, so from C# the other members
    /// work the same after it is set.
    /// </summary>
    public bool Gone { get; set; }
    public double X;
    public double Y { get; set; }
    public void Place(float x) => X = x;
    /// <summary>
    /// Reads other.Label without looking at Gone, so a destroyed argument is still described by its
    /// label.
    /// </summary>
    public string Describe(Mortal? other) => $"{Label} sees {(other == null ? "nothing" : other.Label)}";
    public int OwnCount() => 7;
    public static bool Missing(Mortal? m) => m == null || m.Gone;
}

public sealed class Meteor : Mortal;
