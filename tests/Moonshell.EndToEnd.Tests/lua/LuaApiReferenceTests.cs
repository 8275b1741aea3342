/*
 * Checks the Markdown reference and the editor annotations that LuaApiGenerator makes from the
 * classes registered with a LuaEnvironment. Some tests generate the shell's full output, to
 * compare it with the stored files or to look for chosen entries. Others register one of the small
 * classes at the end in a fresh environment and look for the exact lines its signatures must
 * produce, so those signatures and the expected strings have to change together. The remaining
 * tests compare the rapidjson module's description with the live module and check how a first
 * sentence is cut from a doc comment.
 */
using Moonshell.Lua;
using Moonshell.LuaApi;
using Xunit;

namespace Moonshell.EndToEnd.Tests.lua;

public class LuaApiReferenceTests
{
    [Fact]
    public void The_checked_in_reference_and_annotations_match_the_registry()
    {
        var (markdown, annotations) = LuaApiGenerator.GenerateForShell();
        string root = Repository.Root;
        foreach (var (path, text) in new[] { (LuaApiGenerator.MarkdownPath, markdown), (LuaApiGenerator.AnnotationsPath, annotations) })
        {
            // A missing file counts as empty text, so it fails with the message that names the
            // command to run instead of a file error.
            string stored = File.Exists(Path.Combine(root, path)) ? File.ReadAllText(Path.Combine(root, path)) : "";
            // The comparison is exact, line endings included.
            Assert.True(stored == text,
                $"{path} does not match what Lua can reach; run {LuaApiGenerator.Command} at the repository root and commit the result.");
        }
    }

    [Fact]
    public void The_reference_carries_doc_comment_sentences_and_the_value_conversions()
    {
        var (markdown, annotations) = LuaApiGenerator.GenerateForShell();
        // The sentence after the dash comes from the doc comment on the C# method; the signature
        // before it comes from the binding.
        Assert.Contains("- `CS.Moonshell.GameObject.Find(name: string): CS.Moonshell.GameObject` — static method. Finds an active scene object", markdown);
        Assert.Contains("| `Vector2` | a table {x, y}", markdown);
        Assert.Contains("| `Color` | a table {r, g, b, a (default 1)}", markdown);
        Assert.Contains("---@class CS.Moonshell.GameObject: CS.Moonshell.Object", annotations);
        Assert.Contains("function CS_Moonshell_GameObject.Find(name) end", annotations);

        // The annotation file is Lua an editor can read: it compiles.
        using var env = new LuaEnvironment();
        // Loading compiles the chunk without calling it, so this catches syntax errors only.
        env.LoadString(annotations, "lua-api.lua").Dispose();
    }

    [Fact]
    public void A_class_without_doc_comments_is_listed_with_every_member_kind()
    {
        using var env = new LuaEnvironment();
        env.RegisterClass<Undocumented>("Test.Undocumented");
        // The class has to be registered before DescribeBindings is called, as the generator works
        // from that description. With an empty XmlDocs there are no sentences to add, so each
        // entry ends right after its kind.
        var generator = new LuaApiGenerator(env.DescribeBindings(), [], new XmlDocs());
        string md = generator.Markdown(), lua = generator.Annotations();

        Assert.Contains("### CS.Test.Undocumented\n\n- `CS.Test.Undocumented(): CS.Test.Undocumented` — constructor.\n", md);
        Assert.Contains("- `CS.Test.Undocumented.Limit: integer` — constant.\n", md);
        // The out parameter is not an argument in Lua: it comes back as a second result after the
        // boolean.
        Assert.Contains("- `CS.Test.Undocumented.Parse(text: string): boolean, integer` — static method.\n", md);
        // A params array becomes Lua's variable arguments, typed by its element.
        Assert.Contains("- `undocumented:Add(...: integer)` — method.\n", md);
        // The default value makes index optional. The other Get overload has a line of its own,
        // and its List parameter takes either a plain Lua table or a HostList.
        Assert.Contains("- `undocumented:Get(index?: integer): HostList<number>` — method.\n", md);
        Assert.Contains("- `undocumented:Get(key: string, into: number[]|HostList<number>): HostMap<string, boolean>` — method.\n", md);
        // An event appears as a pair of add and remove methods, and Action<int> as a function with
        // one integer argument.
        Assert.Contains("- `undocumented:add_Changed(f: fun(obj: integer))`, `undocumented:remove_Changed(f)` — event.\n", md);
        Assert.Contains("- `undocumented.Count: integer` — field.\n", md);
        Assert.Contains("- `undocumented.Name: string` — property, read only.\n", md);
        // Annotations cannot declare the same function twice, so the second Get becomes an
        // overload line, which must spell out self.
        Assert.Contains("---@overload fun(self: CS.Test.Undocumented, key: string, into: number[]|HostList<number>): HostMap<string, boolean>\n", lua);
        Assert.Contains("function CS_Test_Undocumented:add_Changed(f) end", lua);
    }

    [Fact]
    public void The_annotations_give_a_lookup_the_class_asked_for_take_coroutines_for_routines_and_leave_z_and_alpha_optional()
    {
        using var env = new LuaEnvironment();
        env.RegisterClass<Lookups>("Test.Lookups");
        string lua = new LuaApiGenerator(env.DescribeBindings(), [], new XmlDocs()).Annotations();

        Assert.Contains("---@generic T\n---@param class T\n---@return T\nfunction typeof(class) end", lua);
        // Find takes a Type parameter named type and returns its own class, so its result is typed
        // as the class passed in; FindAll does the same for the elements of its list.
        Assert.Contains("---@generic T: CS.Test.Lookups\n---@param type T\n---@return T\nfunction CS_Test_Lookups:Find(type) end", lua);
        Assert.Contains("---@generic T: CS.Test.Lookups\n---@param type T\n---@param deep? boolean\n---@return HostList<T>\nfunction CS_Test_Lookups:FindAll(type, deep) end", lua);
        // A class parameter by another name is what to load, not what comes back.
        Assert.Contains("---@param assetType HostType\n---@return CS.Test.Lookups\nfunction CS_Test_Lookups:Load(path, assetType) end", lua);
        // A C# IEnumerator parameter also accepts a Lua coroutine, whose type in the annotations
        // is thread.
        Assert.Contains("---@param routine thread|opaque.IEnumerator\nfunction CS_Test_Lookups:Run(routine) end", lua);

        string shell = LuaApiGenerator.GenerateForShell().Annotations;
        // The question mark lets a script leave out z here, and a in the color below, without a
        // warning from the editor.
        Assert.Contains("---@class Vector3\n---@field x number\n---@field y number\n---@field z? number\n", shell);
        Assert.Contains("---@class Color\n---@field r number\n---@field g number\n---@field b number\n---@field a? number\n", shell);
    }

    [Fact]
    public void The_rapidjson_description_names_exactly_the_modules_functions_and_values()
    {
        using var env = new LuaEnvironment();
        env.RegisterBuiltinModule("rapidjson", LuaEnvironment.RapidJsonOpener);
        // pairs gives keys in no fixed order, so the names are sorted before they are joined into
        // the one string the chunk returns.
        object?[] keys = env.DoString("local names = {} for k in pairs(require('rapidjson')) do names[#names + 1] = k end table.sort(names) return table.concat(names, ' ')");
        LuaModuleDescription d = RapidJsonModule.Description;
        // Functions and values are merged before sorting, as the Lua table does not keep them
        // apart. The ordinal order has to match that of table.sort, or equal sets of names would
        // give different strings.
        string described = string.Join(' ', d.Functions.Select(f => f.Name).Concat(d.Values.Select(v => v.Name)).Order(StringComparer.Ordinal));
        Assert.Equal(keys[0], described);
    }

    /// <summary>
    /// The cases cover a full stop and space inside backticks, an abbreviation that must not end
    /// the sentence, and text without a full stop, which comes back whole.
    /// </summary>
    [Theory]
    [InlineData("Gets the name. Then more.", "Gets the name.")]
    [InlineData("Reads `a.b. c` first. Then.", "Reads `a.b. c` first.")]
    [InlineData("Takes a path, e.g. a/b. Rest.", "Takes a path, e.g. a/b.")]
    [InlineData("No full stop", "No full stop")]
    public void The_first_sentence_ends_at_the_first_full_stop_outside_code(string text, string sentence) =>
        Assert.Equal(sentence, XmlDocs.FirstSentence(text));

    /// <summary>
    /// Only the signatures matter, since no test calls these methods. The parameter names count
    /// too: type makes the result follow the argument, while assetType does not.
    /// </summary>
    public sealed class Lookups
    {
        public Lookups Find(Type type) => this;
        public List<Lookups> FindAll(Type type, bool deep = false) => [this];
        public Lookups Load(string path, Type assetType) => this;
        public void Run(System.Collections.IEnumerator routine) { }
    }

    /// <summary>
    /// Holds one member for each kind of entry the generator writes, with two overloads of Get.
    /// </summary>
    public sealed class Undocumented
    {
        public const int Limit = 3;
        public int Count;
        /// <summary>
        /// Without a setter, this is listed as read only.
        /// </summary>
        public string Name => "u";
        public event Action<int>? Changed;
        /// <summary>
        /// The static method with an out value stands for calls that give Lua two results.
        /// </summary>
        public static bool Parse(string text, out int value) => int.TryParse(text, out value);
        public void Add(params int[] values) => Changed?.Invoke(values.Length);
        public List<float> Get(int index = 0) => [index];
        public Dictionary<string, bool> Get(string key, List<float> into) => new() { [key] = into.Count > 0 };
    }
}
