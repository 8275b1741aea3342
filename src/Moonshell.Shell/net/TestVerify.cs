using Moonshell.Engine;

namespace Moonshell.Shell.Net;

/// <summary>Runs one identity verification, with the test person of the settings, each time the key A is released.</summary>
public sealed class TestVerify : Behaviour
{
    /// <summary>Checks for the key's release and runs the verification (its result is not used).</summary>
    protected override void Update()
    {
        if (!Input.GetKeyUp(KeyCode.A))
            return;
        var settings = IdVerifySettings.Current;
        IdVerify.CheckVerify(settings.TestName, settings.TestIdNumber);
    }
}
