using System.Text.Json;
using Moonshell.Engine;
using Moonshell.Shell.Util;

namespace Moonshell.Shell.Net;

/// <summary>The identity-verification service's settings: issued id and key, address, and the test person of <see cref="TestVerify"/>.</summary>
/// <remarks>
/// <para>Read on first use from a JSON settings file, then from the environment, whose variables win:
/// <c>MOONSHELL_IDVERIFY_APP_ID</c>, <c>MOONSHELL_IDVERIFY_APP_KEY</c>, <c>MOONSHELL_IDVERIFY_API_URL</c>,
/// <c>MOONSHELL_IDVERIFY_TEST_NAME</c>, <c>MOONSHELL_IDVERIFY_TEST_ID</c>. The file is
/// <c>MOONSHELL_IDVERIFY_SETTINGS</c>, else <c>$XDG_CONFIG_HOME/moonshell/idverify.json</c> (or
/// <c>~/.config/moonshell/idverify.json</c>), with the members "appId", "appKey", "apiUrl", "testName"
/// and "testIdNumber".</para>
/// <para>The key travels only in request bodies to an https address (plain http only to this machine)
/// and is never written to the log.</para>
/// </remarks>
public sealed class IdVerifySettings
{
    /// <summary>The environment variable that names the settings file.</summary>
    public const string FileVariable = "MOONSHELL_IDVERIFY_SETTINGS";

    private const string Prefix = "MOONSHELL_IDVERIFY_";

    [ProcessState]
    private static IdVerifySettings? s_current;

    // A new engine reads the settings again, as the environment or the file may have changed.
    static IdVerifySettings() => GameEngine.RegisterReset(Reload);

    /// <summary>Gets the application identifier ("" when not set).</summary>
    public string AppId { get; private init; } = "";

    /// <summary>Gets the application key ("" when not set).</summary>
    internal string AppKey { get; private init; } = "";

    /// <summary>Gets the service address ("" when not set).</summary>
    public string ApiUrl { get; private init; } = "";

    /// <summary>Gets the name <see cref="TestVerify"/> sends.</summary>
    public string TestName { get; private init; } = "";

    /// <summary>Gets the identity number <see cref="TestVerify"/> sends.</summary>
    public string TestIdNumber { get; private init; } = "";

    /// <summary>Gets the settings, reading them on first use.</summary>
    public static IdVerifySettings Current => s_current ??= Read();

    /// <summary>Forgets the settings read, so the next use reads them again (after the environment or file changed).</summary>
    public static void Reload() => s_current = null;

    /// <summary>Returns why the settings cannot be used for a request, or null when they can.</summary>
    public string? Problem()
    {
        var missing = new List<string>();
        if (AppId.Length == 0)
            missing.Add(Prefix + "APP_ID");
        if (AppKey.Length == 0)
            missing.Add(Prefix + "APP_KEY");
        if (ApiUrl.Length == 0)
            missing.Add(Prefix + "API_URL");
        if (missing.Count > 0)
            return $"IdVerify is not configured: set {string.Join(", ", missing)} (or the settings file {SettingsFile()})";
        if (!Uri.TryCreate(ApiUrl, UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
            return $"IdVerify: the service address '{ApiUrl}' must be an https address (plain http only to this machine)";
        return null;
    }

    /// <inheritdoc />
    public override string ToString() => $"IdVerifySettings {{ AppId = {AppId}, ApiUrl = {ApiUrl}, AppKey = {(AppKey.Length > 0 ? "(set)" : "(not set)")} }}";

    private static IdVerifySettings Read()
    {
        var file = ReadFile(SettingsFile());
        string Value(string variable, string member) =>
            Environment.GetEnvironmentVariable(Prefix + variable) is { Length: > 0 } v ? v : file.GetValueOrDefault(member, "");
        return new IdVerifySettings
        {
            AppId = Value("APP_ID", "appId"),
            AppKey = Value("APP_KEY", "appKey"),
            ApiUrl = Value("API_URL", "apiUrl"),
            TestName = Value("TEST_NAME", "testName"),
            TestIdNumber = Value("TEST_ID", "testIdNumber"),
        };
    }

    private static string SettingsFile()
    {
        if (Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } path)
            return path;
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } xdg
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "moonshell", "idverify.json");
    }

    // The file's text members; a missing file is no settings, a broken one is reported (without its content).
    private static Dictionary<string, string> ReadFile(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the file does not hold a JSON object");
            foreach (var member in doc.RootElement.EnumerateObject())
                if (member.Value.ValueKind == JsonValueKind.String)
                    values[member.Name] = member.Value.GetString()!;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Logger.LogError("IdVerify: the settings file {0} cannot be read: {1}", path, e is JsonException ? "it is not a JSON object of texts" : e.Message);
        }
        return values;
    }
}
