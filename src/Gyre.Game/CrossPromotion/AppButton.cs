using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;

namespace Brindle.CommonToolComponents;

/// <summary>One cross-promotion icon: the app's picture and name; a tap opens its store page.</summary>
public sealed class AppButton : Behaviour
{
    public RawImage? img;
    public Text? text;
    public AppInfo? _info;

    public void SetInfo(AppInfo info)
    {
        _info = info;
        if (text != null) text.Value = info.name ?? "";
        if (img != null) img.Texture = string.IsNullOrEmpty(info.icon) ? null : Resources.Load<Texture>(info.icon);
    }

    /// <summary>Bound to the icon's button.</summary>
    public void OnClick()
    {
        if (_info?.aaddres is { Length: > 0 } link) Platform.Links.Open(link);
    }
}
