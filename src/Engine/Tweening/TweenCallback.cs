namespace Kestrow.Engine.Tweening;

/// <summary>
/// The listeners of one tween event: plain actions, and at most one callback with a state argument,
/// kept without a closure. Listeners run in the order they were added.
/// </summary>
internal struct TweenCallback
{
    private Action? _plain;
    private StateCall? _call;
    private Delegate? _fn;
    private object? _state;

    public readonly bool IsSet => _plain != null || _fn != null;

    public void Add(Action action) => _plain += action;

    public void Add<T>(T state, Action<T> action) where T : class
    {
        if (!IsSet) { _call = TypedStateCall<T>.Instance; _fn = action; _state = state; }
        else _plain += Bind(state, action); // a second listener on the same event is rare: a closure will do
    }

    // Apart from Add, whose every call would otherwise allocate the closure's captures up front.
    private static Action Bind<T>(T state, Action<T> action) => () => action(state);

    public readonly void Invoke()
    {
        if (_fn != null) _call!.Invoke(_fn, _state!);
        _plain?.Invoke();
    }
}
