using Moonshell.Engine;

namespace Moonshell.Shell.Debug;

/// <summary>The identifiers of the current game as the debug tool gave them; one instance per process.</summary>
/// <remarks>The instance is made once under <see cref="lockObj"/>, from any thread; its properties are not locked.</remarks>
public sealed class GameBaseData
{
    [ProcessState]
    private static GameBaseData? _instace;
    private static readonly object lockObj = new();

    static GameBaseData() => GameEngine.RegisterReset(() =>
    {
        lock (lockObj)
            _instace = null;
    });

    /// <summary>Gets the one instance, making it on first use.</summary>
    public static GameBaseData Instance
    {
        get
        {
            var instance = Volatile.Read(ref _instace);
            if (instance is not null)
                return instance;
            lock (lockObj)
            {
                // Another thread may have made it while this one waited for the lock.
                _instace ??= new GameBaseData();
                return _instace;
            }
        }
    }

    private GameBaseData()
    {
    }

    /// <summary>Gets or sets the user id.</summary>
    public string? uid { get; set; }

    /// <summary>Gets or sets the room id.</summary>
    public string? roomId { get; set; }

    /// <summary>Gets or sets the message-broker topic of the game.</summary>
    public string? mqttTopic { get; set; }

    /// <summary>Gets or sets the game's name.</summary>
    public string? gameName { get; set; }

    /// <summary>Gets or sets the match id; the debug client never sets it.</summary>
    public string? matchId { get; set; }

    /// <summary>Gets or sets the game's topic.</summary>
    public string? topic { get; set; }
}
