namespace Moonshell.Engine;

/// <summary>Special values of the screen sleep time-out.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims or sleeps.</summary>
    public const int NeverSleep = -1;

    /// <summary>The screen follows the system's own setting.</summary>
    public const int SystemSetting = -2;
}
