/*
 * Wraps one parsed JSON object and hands out its members as checked values, reporting a wrong
 * shape as a FormatException that names the object. The constructor admits only objects, so the
 * other methods can look members up without testing the kind again. Where a getter allows absence,
 * it answers with a fallback, null or an empty array, but a member present with the wrong kind
 * still throws. The JsonDocument behind the element must stay undisposed until the last read.
 */
using System.Text.Json;

namespace Moonshell.Engine.Skeletons;

/// <summary>Reads the members of one JSON object of a skeleton file, naming the object in every message ("the bone 'arm'").</summary>
internal readonly struct JsonReader
{
    private readonly JsonElement _element;
    private readonly string _what;

    public JsonReader(JsonElement element, string what)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{what} must be a JSON object");
        _element = element;
        _what = what;
    }

    public string What => _what;

    public JsonElement Self => _element;

    // Unknown members are errors, so a misspelt member is not silently ignored.
    public void Allow(params string[] names)
    {
        // Names match exactly, case included, so "Name" fails where "name" is allowed.
        foreach (JsonProperty p in _element.EnumerateObject())
        {
            if (Array.IndexOf(names, p.Name) < 0)
                throw new FormatException($"{_what} has the unknown member \"{p.Name}\"");
        }
    }

    public bool Has(string member) => _element.TryGetProperty(member, out _);

    /// <summary>
    /// Tests presence only: a member written as null passes, and its kind is left to the caller.
    /// </summary>
    public JsonElement Required(string member) =>
        _element.TryGetProperty(member, out JsonElement v) ? v : throw new FormatException($"{_what} has no \"{member}\"");

    public string Name(string member = "name")
    {
        JsonElement v = Required(member);
        return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s
            : throw new FormatException($"{_what} needs a \"{member}\" that is a non-empty text");
    }

    /// <summary>
    /// Absent and null both give null, while "" comes back as an empty text.
    /// </summary>
    public string? OptionalText(string member)
    {
        if (!_element.TryGetProperty(member, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
            return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"{_what}: \"{member}\" must be a text or null");
    }

    public float Float(string member, float fallback)
    {
        if (!_element.TryGetProperty(member, out JsonElement v))
            return fallback;
        // The kind is tested first because TryGetDouble throws on a non-number. The cast is tested
        // too: 1e39 is finite as a double but infinite as a float.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || !float.IsFinite((float)d))
            throw new FormatException($"{_what}: \"{member}\" must be a finite number");
        return (float)d;
    }

    public float RequiredFloat(string member)
    {
        // Called only for its throw on absence, so the 0 below never stands in for a missing
        // member.
        Required(member);
        return Float(member, 0f);
    }

    public int Int(string member, int fallback)
    {
        if (!_element.TryGetProperty(member, out JsonElement v))
            return fallback;
        // TryGetInt32 refuses fractions such as 1.5 and values beyond int, such as 3000000000.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : throw new FormatException($"{_what}: \"{member}\" must be a whole number");
    }

    public Color Color(string member, Color fallback)
    {
        if (!_element.TryGetProperty(member, out JsonElement v))
            return fallback;
        // Anything but an array counts as length 0, so it meets the same error as a wrong length.
        int n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
        if (n is not (3 or 4))
            throw new FormatException($"{_what}: \"{member}\" must be [r, g, b] or [r, g, b, a]");
        // Starting from ones makes a three-number colour opaque: [0.5, 0, 0] gives (0.5, 0, 0, 1).
        Span<float> c = stackalloc float[4] { 1, 1, 1, 1 };
        for (int i = 0; i < n; i++)
        {
            if (v[i].ValueKind != JsonValueKind.Number || !(v[i].GetDouble() is >= 0 and <= 1))
                throw new FormatException($"{_what}: \"{member}\" needs numbers from 0 to 1");
            c[i] = (float)v[i].GetDouble();
        }
        return new Color(c[0], c[1], c[2], c[3]);
    }

    public JsonElement[] List(string member)
    {
        if (!_element.TryGetProperty(member, out JsonElement v))
            return [];
        // Only the list itself is checked; its entries may be of any kind.
        return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToArray() : throw new FormatException($"{_what}: \"{member}\" must be a list");
    }

    public JsonProperty[] Members(string member)
    {
        if (!_element.TryGetProperty(member, out JsonElement v))
            return [];
        // Keeps the order of the text, and a repeated name appears once per occurrence.
        return v.ValueKind == JsonValueKind.Object ? v.EnumerateObject().ToArray() : throw new FormatException($"{_what}: \"{member}\" must be an object");
    }
}
