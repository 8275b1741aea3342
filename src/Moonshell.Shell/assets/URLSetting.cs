using Moonshell.Engine;

namespace Moonshell.Shell.Assets;

/// <summary>The static web addresses of a deployment: the start-up endpoint and the remote resource, download, login, report, server-list and notice addresses.</summary>
public static class URLSetting
{
    /// <summary>The start-up endpoint used until a deployment sets another.</summary>
    public const string DefaultStartUpUrl = "https://localhost/startup";

    [KeptAcrossResets("the deployment's endpoint, set from the program's settings before the engine")]
    private static string _startUpUrl = DefaultStartUpUrl;

    /// <summary>Gets the HTTPS start-up endpoint (path "/startup"); a deployment sets it with <see cref="SetStartUpUrl"/>.</summary>
    public static string START_UP_URL => _startUpUrl;

    /// <summary>The base address of remote resources; file paths are appended to it as they are.</summary>
    [ProcessState]
    public static string? SERVER_RESOURCE_URL;

    /// <summary>The application download address.</summary>
    [ProcessState]
    public static string? APP_DOWNLOAD_URL;

    /// <summary>The login address.</summary>
    [ProcessState]
    public static string? LOGIN_URL;

    /// <summary>The error report address.</summary>
    [ProcessState]
    public static string? REPORT_ERROR_URL;

    /// <summary>The server list address.</summary>
    [ProcessState]
    public static string? SERVER_LIST_URL;

    /// <summary>The notice address.</summary>
    [ProcessState]
    public static string? NOTICE_URL;

    // The addresses scripts set belong to the game that set them.
    static URLSetting() => GameEngine.RegisterReset(() =>
        SERVER_RESOURCE_URL = APP_DOWNLOAD_URL = LOGIN_URL = REPORT_ERROR_URL = SERVER_LIST_URL = NOTICE_URL = null);

    /// <summary>Sets the deployment's start-up endpoint (from the program's settings, not from scripts).</summary>
    public static void SetStartUpUrl(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
            throw new ArgumentException("the start-up URL must not be empty", nameof(url));
        _startUpUrl = url;
    }
}
