using System.Text.Json;
using Moonshell.Engine;
using Moonshell.Engine.Physics;

namespace Moonshell.Shell.Assets;

// Conveniences the scripts call on the manager; none of them touches the caches.
public sealed partial class AssetBundleManager
{
    /// <summary>Gets or sets where <see cref="callLua"/> delivers text: the host bridge's delivery of host messages.</summary>
    [ProcessState]
    internal static Action<string>? HostMessageDelivery { get; set; }

    static AssetBundleManager() => GameEngine.RegisterReset(() => HostMessageDelivery = null);

    /// <summary>Hands a text to the delivery of host messages, so the scripts receive it as if the host had sent it.</summary>
    public void callLua(string json)
    {
        var deliver = HostMessageDelivery;
        if (deliver is null)
        {
            Log.Warning("callLua: no host message delivery is set; the message is dropped: " + json);
            return;
        }
        deliver(json);
    }

    /// <summary>Parses JSON text of an object into a key/value table: nested objects become tables, arrays become lists.</summary>
    /// <exception cref="JsonException">The text is not JSON of an object.</exception>
    public Dictionary<string, object?> decodeJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 256 });
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"decodeJson expects a JSON object, got {document.RootElement.ValueKind}");
        return ReadObject(document.RootElement);
    }

    private static Dictionary<string, object?> ReadObject(JsonElement element)
    {
        var table = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var member in element.EnumerateObject())
            table[member.Name] = ReadValue(member.Value);
        return table;
    }

    private static object? ReadValue(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => ReadObject(value),
        JsonValueKind.Array => value.EnumerateArray().Select(ReadValue).ToList(),
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number => value.TryGetInt64(out var whole) ? (object)whole : value.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    /// <summary>Casts a ray at the scene's box colliders (<see cref="Physics.Raycast(Ray, out RaycastHit, float, int)"/>): whether one was hit within the distance and layer mask, and the nearest hit.</summary>
    /// <param name="overwrite">Not read; kept so the scripts' calls match.</param>
    public sRaycast PhysicsRaycastWrap(Ray ray, float maxDistance, int layerMask, bool overwrite)
    {
        bool hit = Physics.Raycast(ray, out var info, maxDistance, layerMask);
        return new sRaycast { bol = hit, hit = info };
    }

    /// <summary>Does nothing.</summary>
    public void iTweenMoveToPath(GameObject obj, Vector3[] path, float time)
    {
    }

    /// <summary>Does nothing; kept so the scripts find the name.</summary>
    public void PreventIosCodeRemove()
    {
    }
}
