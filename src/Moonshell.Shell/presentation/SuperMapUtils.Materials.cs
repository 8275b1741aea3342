using Moonshell.Engine;
using Moonshell.Engine.Content;
using Moonshell.Lua;
using Moonshell.Engine.UI;

namespace Moonshell.Shell.Presentation;

// Material reads and writes on sprite renderers and UI images.
public sealed partial class SuperMapUtils
{
    /// <summary>Returns integer property <paramref name="attr"/> of the material instance of the sprite renderer on <paramref name="o"/>.</summary>
    public int GetMaterialInt(GameObject o, string attr) => SpriteMaterial(o, nameof(GetMaterialInt)).GetInt(attr);

    /// <summary>Returns float property <paramref name="attr"/> of the material instance of the sprite renderer on <paramref name="o"/>.</summary>
    public float GetMaterialFloat(GameObject o, string attr) => SpriteMaterial(o, nameof(GetMaterialFloat)).GetFloat(attr);

    /// <summary>Returns colour property <paramref name="attr"/> of the material instance of the sprite renderer on <paramref name="o"/>.</summary>
    public Color GetMaterialColor(GameObject o, string attr) => SpriteMaterial(o, nameof(GetMaterialColor)).GetColor(attr);

    /// <summary>Returns texture property <paramref name="attr"/> of the material instance of the sprite renderer on <paramref name="o"/>.</summary>
    public Texture2D? GetMaterialTexture(GameObject o, string attr) => SpriteMaterial(o, nameof(GetMaterialTexture)).GetTexture(attr);

    /// <summary>Sets property <paramref name="attr"/> of the sprite renderer's material instance by the kind of <paramref name="value"/>: integer, float (kept to one decimal of precision), colour or texture; other kinds do nothing.</summary>
    public void SetMaterial(GameObject o, string attr, object? value) =>
        SetProperty(SpriteMaterial(o, nameof(SetMaterial)), attr, value, nameof(SetMaterial));

    /// <summary>Gives the UI image on <paramref name="o"/> the material <paramref name="mat"/>.</summary>
    public void SetUIMaterial(GameObject o, Material? mat) => UIImage(o, nameof(SetUIMaterial)).material = mat;

    /// <summary>Sets property <paramref name="attr"/> of the UI image's material by the kind of <paramref name="value"/>; "Queue" sets the render queue.</summary>
    public void SetUIMaterialValue(GameObject o, string attr, object? value)
    {
        Image image = UIImage(o, nameof(SetUIMaterialValue));
        Material material = image.material
            ?? throw new InvalidOperationException($"SuperMapUtils.SetUIMaterialValue: the UI image on '{o.name}' has no material (give it one with SetUIMaterial)");
        if (attr == "Queue")
        {
            material.renderQueue = value switch
            {
                long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
                double d when Math.Round(d, MidpointRounding.ToEven) is >= int.MinValue and <= int.MaxValue => (int)Math.Round(d, MidpointRounding.ToEven),
                _ => throw new ArgumentException($"SuperMapUtils.SetUIMaterialValue: \"Queue\" needs a 32-bit whole number, got {MapTableReader.Text(value)}"),
            };
            return;
        }
        Log.Info($"SetUIMaterialValue {attr}: {KindName(value)} value");
        SetProperty(material, attr, value, nameof(SetUIMaterialValue));
    }

    // One rule for both writers: a Lua integer sets an integer, a float is rounded through one decimal of
    // precision, a colour table or texture sets that kind; anything else leaves the material as it is.
    private static void SetProperty(Material material, string attr, object? value, string operation)
    {
        switch (value)
        {
            case long l:
                if (l is < int.MinValue or > int.MaxValue)
                    throw new ArgumentException($"SuperMapUtils.{operation}: {l} does not fit a 32-bit integer property '{attr}'");
                material.SetInt(attr, (int)l);
                break;
            case double d:
                material.SetFloat(attr, (float)(d * 10) / 10f);
                break;
            case Texture2D texture:
                material.SetTexture(attr, texture);
                break;
            case LuaTable table when ReadColor(table) is { } color:
                material.SetColor(attr, color);
                break;
        }
    }

    // A colour crosses from Lua as a table with number fields r, g, b and an optional a (opaque without).
    private static Color? ReadColor(LuaTable table)
    {
        object? r = table.Get<object?>("r"), g = table.Get<object?>("g"), b = table.Get<object?>("b"), a = table.Get<object?>("a");
        if (!IsNumber(r) || !IsNumber(g) || !IsNumber(b))
            return null;
        return new Color(ToFloat(r!), ToFloat(g!), ToFloat(b!), IsNumber(a) ? ToFloat(a!) : 1f);
    }

    private static bool IsNumber(object? value) => value is long or double;

    private static float ToFloat(object number) => number is long l ? l : (float)(double)number;

    private static string KindName(object? value) => value switch
    {
        long => "integer",
        double => "float",
        Texture2D => "texture",
        LuaTable t when ReadColor(t) is not null => "colour",
        null => "nil",
        _ => MapTableReader.KindOf(value),
    };

    private static Material SpriteMaterial(GameObject o, string operation)
    {
        ArgumentNullException.ThrowIfNull(o);
        SpriteRenderer renderer = o.GetComponent<SpriteRenderer>()
            ?? throw new InvalidOperationException($"SuperMapUtils.{operation}: '{o.name}' has no sprite renderer");
        return renderer.material
            ?? throw new InvalidOperationException($"SuperMapUtils.{operation}: the sprite renderer on '{o.name}' has no material");
    }

    private static Image UIImage(GameObject o, string operation)
    {
        ArgumentNullException.ThrowIfNull(o);
        return o.GetComponent<Image>()
            ?? throw new InvalidOperationException($"SuperMapUtils.{operation}: '{o.name}' has no UI image");
    }
}
