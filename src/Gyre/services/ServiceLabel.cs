using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre.Services;

namespace Brindle.CommonToolComponents;

/// <summary>A label of the services' windows that reads its text by key each time its window opens, so it is in the current language.</summary>
public sealed class ServiceLabel : Behaviour
{
    public string key = "";

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        if (GetComponent<Text>() is { } t && key.Length > 0) t.Value = ServiceTexts.Get(Host, key);
    }
}
