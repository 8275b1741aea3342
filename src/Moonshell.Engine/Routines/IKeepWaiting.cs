namespace Moonshell.Engine;

/// <summary>An asynchronous operation a frame routine can wait on: it resumes once keepWaiting answers false.</summary>
/// <remarks>The query is asked once per frame, after the Updates, from the frame after the routine yielded it.</remarks>
public interface IKeepWaiting
{
    /// <summary>Gets whether the waiting routine must keep waiting.</summary>
    bool keepWaiting { get; }
}
