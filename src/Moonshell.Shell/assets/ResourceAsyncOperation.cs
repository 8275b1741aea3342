using Moonshell.Engine;

namespace Moonshell.Shell.Assets;

/// <summary>Base of every operation a caller can poll or a frame routine can wait on (yield it: the routine resumes once it is done).</summary>
public abstract class ResourceAsyncOperation : IKeepWaiting
{
    /// <summary>Gets whether a waiting routine must keep waiting: while the operation is not done.</summary>
    public virtual bool keepWaiting => !IsDone();

    /// <summary>Gets the current value of the waiting protocol, always null.</summary>
    public virtual object? Current => null;

    /// <summary>Resets the waiting protocol; does nothing.</summary>
    public virtual void Reset()
    {
    }

    /// <summary>Advances the operation by one step.</summary>
    public abstract void Update();

    /// <summary>Returns whether the operation has finished.</summary>
    public abstract bool IsDone();

    /// <summary>Returns how far the operation is, from 0 to 1.</summary>
    public abstract float Progress();

    /// <summary>Releases the operation; does nothing in the base.</summary>
    public virtual void Dispose()
    {
    }

    /// <summary>Gets whether the operation has finished.</summary>
    public bool isDone => IsDone();

    /// <summary>Gets how far the operation is, from 0 to 1.</summary>
    public float progress => Progress();

    // Set while the manager's queue or in-progress lists hold the operation. A holder that disposes of
    // it before it is done only marks it: the pump finishes it (releasing its counts) and disposes of it
    // when it takes it off its lists, so the pool never hands out an object the pump still drives.
    internal bool InPump;
    private bool _disposeWhenDone;

    /// <summary>Returns true (and marks the operation) when a dispose must wait until the pump lets go of it.</summary>
    private protected bool DeferDispose()
    {
        if (!InPump)
            return false;
        _disposeWhenDone = true;
        return true;
    }

    /// <summary>Notes that the pump has let go of the operation, and disposes of it now if its holder already did.</summary>
    internal void LeavePump()
    {
        InPump = false;
        if (_disposeWhenDone)
        {
            _disposeWhenDone = false;
            Dispose();
        }
    }
}
