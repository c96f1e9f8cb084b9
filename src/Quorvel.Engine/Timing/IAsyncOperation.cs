namespace Quorvel.Engine.Timing;

/// <summary>
/// Something that finishes later (a load, a web request). Routines can wait for it with
/// <see cref="Wait.For(IAsyncOperation)"/>.
/// </summary>
public interface IAsyncOperation
{
    /// <summary>Whether the operation has finished, successfully or not.</summary>
    bool IsDone { get; }

    /// <summary>Progress from 0 to 1.</summary>
    float Progress { get; }
}
