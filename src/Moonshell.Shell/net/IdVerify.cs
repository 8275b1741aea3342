using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Moonshell.Engine;
using Moonshell.Shell.LuaBridge;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Net;

/// <summary>Checks a person's name and identity number against the identity-card verification service.</summary>
/// <remarks>
/// One blocking form POST (<see cref="HttpUtility.Post"/>) to <see cref="API_URL"/>; the answer is JSON.
/// The service's id, key and address are settings (<see cref="IdVerifySettings"/>), not part of the code.
/// </remarks>
public static class IdVerify
{
    /// <summary>The result key of the service's message, or of <see cref="CheckNetState"/> when no answer came.</summary>
    public const string RequestState = "Request";

    /// <summary>The result key of whether name and number match.</summary>
    public const string Result = "Result";

    /// <summary>The result key of the person's age.</summary>
    public const string Age = "Age";

    /// <summary>The result key of the person's gender.</summary>
    public const string Gender = "Gender";

    /// <summary>The "Request" value when the service gave no answer.</summary>
    public const string CheckNetState = "CheckNetState";

    private const string SuccessCode = "200000";

    [KeptAcrossResets("fixed serializer options, frozen at their first use")]
    private static readonly JsonSerializerOptions LogFormat = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Gets the application identifier issued by the service.</summary>
    internal static string APP_ID => IdVerifySettings.Current.AppId;

    /// <summary>Gets the application key issued with it.</summary>
    internal static string APP_KEY => IdVerifySettings.Current.AppKey;

    /// <summary>Gets the service address.</summary>
    internal static string API_URL => IdVerifySettings.Current.ApiUrl;

    /// <summary>Runs the verification and returns "Request" and "Result", with "Age" and "Gender" when the service handled it.</summary>
    /// <exception cref="InvalidOperationException">The settings are missing, or the answer lacks a member that is read.</exception>
    public static DynamicDictionary CheckVerify(string? name, string? idNumber)
    {
        var result = new DynamicDictionary();
        var answer = Invoke(name, idNumber);
        if (answer is null)
        {
            result.set(RequestState, CheckNetState);
            result.set(Result, false);
            return result;
        }
        string code = TextOf(answer, "code");
        if (code == SuccessCode && answer.ContainsKey("data"))
        {
            result.set(RequestState, TextOf(answer, "message"));
            string charge = TextOf(answer, "chargeStatus");
            if (!long.TryParse(charge, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long chargeStatus))
                throw new InvalidOperationException($"IdVerify: the answer's \"chargeStatus\" '{charge}' is not an integer");
            result.set(Result, chargeStatus == 1);
            var data = answer["data"] as JsonObject
                ?? throw new InvalidOperationException("IdVerify: the answer's \"data\" is not an object");
            result.set(Age, TextOf(data, "age"));
            result.set(Gender, TextOf(data, "gender"));
        }
        else
        {
            result.set(RequestState, TextOf(answer, "message"));
            result.set(Result, false);
        }
        Logger.Log(Redacted(answer.ToJsonString(LogFormat)));
        return result;
    }

    /// <summary>Sends the request and returns the answer's JSON object, or nothing when no answer (or a JSON null) came.</summary>
    /// <exception cref="InvalidOperationException">The settings are missing, or the answer is not JSON or not an object.</exception>
    public static JsonObject? Invoke(string? name, string? idNumber)
    {
        var settings = IdVerifySettings.Current;
        if (settings.Problem() is { } problem)
            throw new InvalidOperationException(problem);
        var parameters = new OrderedDictionary<string, string>
        {
            ["appId"] = settings.AppId,
            ["appKey"] = settings.AppKey,
            ["name"] = name ?? "",
            ["idNum"] = idNumber ?? "",
        };
        string? text = HttpUtility.Post(settings.ApiUrl, parameters);
        if (string.IsNullOrEmpty(text))
            return null;
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"IdVerify: the answer is not JSON ({e.Message})");
        }
        return node switch
        {
            null => null,
            JsonObject o => o,
            _ => throw new InvalidOperationException($"IdVerify: the answer is a JSON {node.GetValueKind().ToString().ToLowerInvariant()}, not an object"),
        };
    }

    // The text of a member: a text as it is, any other value as its JSON text (200000 reads as "200000").
    private static string TextOf(JsonObject o, string member)
    {
        if (!o.TryGetPropertyValue(member, out var node))
            throw new InvalidOperationException($"IdVerify: the answer has no \"{member}\"");
        return node switch
        {
            null => throw new InvalidOperationException($"IdVerify: the answer's \"{member}\" is null"),
            JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
            _ => node.ToJsonString(),
        };
    }

    // The service may echo the request; the key never reaches the log.
    private static string Redacted(string text)
    {
        string key = IdVerifySettings.Current.AppKey;
        return key.Length == 0 ? text : text.Replace(key, "(app key)", StringComparison.Ordinal);
    }
}
