using Moonshell.Engine;
using Moonshell.Pack;

namespace Moonshell.Desktop.Launch;

/// <summary>A window run's source folder that did not pack: the error panel shows the packer's message, R packs it again, and in a watched run a save that packs starts the game.</summary>
/// <remarks>Until the source packs, the start scene has no launch object, so nothing reads the cache's older bundles.</remarks>
internal sealed class PendingSource(string folder, string failure)
{
    /// <summary>Gets the packer's latest message, or null once the source packed.</summary>
    public string? Failure { get; private set; } = failure;

    /// <summary>Gets or sets what starts the game once the source packs (the start scene loaded again, now with its launch).</summary>
    public Action? Start { get; set; }

    /// <summary>Gets what the error panel says while the source does not pack, or null once it packed.</summary>
    public string? PanelMessage => Failure is null ? null : $"the source folder does not pack: {Failure}";

    /// <summary>Packs the source again (R on the panel): the game starts when it packs, else the new message is kept and said.</summary>
    public void PackAgain()
    {
        var update = SourceRun.Repack(folder, out string? error);
        if (update is null)
        {
            Failure = error;
            Log.Error($"moonshell: the source folder still does not pack: {error}");
            return;
        }
        Packed(update);
    }

    /// <summary>Takes a pack that worked (R, or a save in a watched run): the run reads it and the game starts.</summary>
    public void Packed(CacheUpdate update)
    {
        Failure = null;
        SourceRun.Use(update);
        Start?.Invoke();
    }
}
