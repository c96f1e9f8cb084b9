using System.Collections;
using Quorvel.Game.Core;

namespace Quorvel.Game.Screens;

/// <summary>The store's in-app review: ask for a review flow, then launch it with what was obtained.</summary>
public interface IReviewService
{
    /// <summary>Asks for a review flow; the task's result is the flow's information, or null when refused.</summary>
    Task<object?> RequestReviewFlowAsync();

    /// <summary>Shows the review with the information of <see cref="RequestReviewFlowAsync"/>.</summary>
    Task LaunchReviewFlowAsync(object reviewInfo);
}

/// <summary>The desktop has no in-app review: every request is refused, so nothing is ever shown.</summary>
public sealed class DesktopReviewService : IReviewService
{
    public Task<object?> RequestReviewFlowAsync() => Task.FromResult<object?>(null);

    public Task LaunchReviewFlowAsync(object reviewInfo) => Task.CompletedTask;
}

/// <summary>Wraps the in-app review service: the request when the rating prompt opens, the launch on five stars.</summary>
public sealed class ReviewUtils : QuorvelMonoSingleton<ReviewUtils>
{
    private IReviewService? _reviewManager;
    private object? _playReviewInfo;

    /// <summary>The review service in use; the desktop's unless a test puts its own.</summary>
    public static IReviewService Service { get; set; } = new DesktopReviewService();

    /// <summary>Launches made so far (for tools and tests).</summary>
    public int Launches { get; private set; }

    protected override void OnStart() => _reviewManager = Service;

    public void RequestReviewInfo() => StartRoutine(IQuorvelRequestReviewInfo());

    public void Rate() => StartRoutine(IQuorvelRate());

    /// <summary>Whether a review flow was granted and can be launched (the desktop's service grants none).</summary>
    public bool CanLaunch => _playReviewInfo != null;

    private IEnumerator IQuorvelRequestReviewInfo()
    {
        Task<object?> request = (_reviewManager ??= Service).RequestReviewFlowAsync();
        yield return request;
        if (request.IsCompletedSuccessfully && request.Result != null)
        {
            _playReviewInfo = request.Result;
        }
    }

    private IEnumerator IQuorvelRate()
    {
        if (_playReviewInfo == null)
        {
            yield break;
        }

        Launches++;
        Task launch = (_reviewManager ??= Service).LaunchReviewFlowAsync(_playReviewInfo);
        yield return launch;
        _playReviewInfo = null;
    }
}
