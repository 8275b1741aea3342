namespace Moonshell.Tests;

/// <summary>What the loopback server received: method, path with query, headers and body.</summary>
public sealed record ReceivedRequest(string Method, string PathAndQuery, Dictionary<string, string> Headers, string Body);
