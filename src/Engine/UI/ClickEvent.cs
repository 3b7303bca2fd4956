namespace Kestrow.Engine.UI;

/// <summary>A list of click handlers.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _handlers = new();
    public void AddListener(Action a) => _handlers.Add(a);
    public void RemoveListener(Action a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int ListenerCount => _handlers.Count;

    public void Invoke()
    {
        // Handlers may add or remove handlers; run the ones present at the click.
        var snapshot = _handlers.ToArray();
        foreach (var h in snapshot) h();
    }
}
