namespace Moonshell.Engine.Web;

/// <summary>Web requests and bundle-file transfers: a headless host's settled frame waits for those in flight.</summary>
public sealed class WebModule : IEngineModule
{
    /// <inheritdoc/>
    public void Register(EngineModuleBuilder module) => module.Settle(WebRequest.WaitUntilSettled);
}
