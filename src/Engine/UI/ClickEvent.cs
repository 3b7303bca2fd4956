namespace Kestrow.Engine.UI;

/// <summary>A list of click handlers.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> _handlers = new();
    public void AddListener(Action a) => _handlers.Add(a);
    public int ListenerCount => _handlers.Count;

    public void Invoke()
    {
        // Handlers may add or remove handlers; run the ones present at the click.
        var snapshot = _handlers.ToArray();
        foreach (var h in snapshot) h();
    }
}
