namespace Kestrow.Gyre.Services.Desktop;

/// <summary>
/// The review service on a desktop: there is no store app to rate the game in, so requesting a review flow
/// fails with "store app not found". Tests set other outcomes. Results arrive on the main thread.
/// </summary>
public sealed class DesktopReviewService : IReviewService
{
    private readonly MainThread? _main;

    public DesktopReviewService(MainThread? main) => _main = main;

    public ReviewErrorCode RequestError { get; set; } = ReviewErrorCode.StoreAppNotFound;
    public ReviewErrorCode LaunchError { get; set; } = ReviewErrorCode.NoError;
    public int Requests { get; private set; }
    public int Launches { get; private set; }

    public IReviewManager CreateManager() => new Manager(this);

    private void Finish(Action complete)
    {
        if (_main != null) _main.Post(complete);
        else complete();
    }

    private sealed class Manager : IReviewManager
    {
        private readonly DesktopReviewService _svc;
        public Manager(DesktopReviewService svc) => _svc = svc;

        public ReviewOperation<ReviewFlowInfo> RequestReviewFlow()
        {
            _svc.Requests++;
            var op = new ReviewOperation<ReviewFlowInfo>();
            var error = _svc.RequestError;
            _svc.Finish(() => op.Complete(error, new ReviewFlowInfo("desktop")));
            return op;
        }

        public ReviewOperation<ReviewFlowResult> LaunchReviewFlow(ReviewFlowInfo info)
        {
            _svc.Launches++;
            var op = new ReviewOperation<ReviewFlowResult>();
            var error = _svc.LaunchError;
            _svc.Finish(() => op.Complete(error, ReviewFlowResult.Done));
            return op;
        }
    }
}
