namespace Kestrow.Engine.Tweening;

/// <summary>Where a plain value tween hands its value: an <c>Action&lt;float&gt;</c>, or a callback with a state argument.</summary>
internal struct ValueSink
{
    public Action<float>? Plain;
    private StateCall? _call;
    private Delegate? _fn;
    private object? _state;

    public readonly bool IsSet => Plain != null || _fn != null;

    public void Set<T>(T state, Action<T, float> action) where T : class
    {
        Plain = null;
        _call = TypedStateCall<T>.Instance; _fn = action; _state = state;
    }

    public readonly void Invoke(float value)
    {
        if (Plain != null) Plain(value);
        else if (_fn != null) _call!.Invoke(_fn, _state!, value);
    }
}
