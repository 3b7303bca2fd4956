namespace Kestrow.Gyre.Services;

/// <summary>Error codes of the store's review service, in its own numbering.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ErrorRequestingFlow = 1,
    ErrorLaunchingFlow = 2,
    StoreAppNotFound = 3,
}

/// <summary>What a successful request hands back, to be passed on to the launch.</summary>
public sealed class ReviewFlowInfo
{
    public ReviewFlowInfo(string token) => Token = token;
    public string Token { get; }
}

/// <summary>An asynchronous review step; it completes on the main thread.</summary>
public sealed class ReviewOperation<T> where T : class
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    public void Complete(ReviewErrorCode error, T? result)
    {
        if (IsDone) return;
        Error = error;
        Result = error == ReviewErrorCode.NoError ? result : null;
        IsDone = true;
    }
}

/// <summary>Result of a launched review flow; it carries nothing beyond its error code.</summary>
public sealed class ReviewFlowResult
{
    public static readonly ReviewFlowResult Done = new();
}

/// <summary>One review conversation with the store.</summary>
public interface IReviewManager
{
    ReviewOperation<ReviewFlowInfo> RequestReviewFlow();
    ReviewOperation<ReviewFlowResult> LaunchReviewFlow(ReviewFlowInfo info);
}

/// <summary>The store's in-app review service.</summary>
public interface IReviewService
{
    IReviewManager CreateManager();
}
