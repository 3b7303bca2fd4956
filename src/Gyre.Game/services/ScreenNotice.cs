using System.Collections;
using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre.Services;

namespace Brindle.CommonToolComponents;

/// <summary>A short message over everything else (the share confirmation), hidden again after a few seconds.</summary>
public sealed class ScreenNotice : Behaviour, IScreenNotice
{
    public SceneObject? Panel;
    public Text? Label;

    private Routine? _hide;

    public string Message => Label?.Value ?? "";
    public bool IsShowing => Panel is { ActiveSelf: true };

    public void Show(string message, float seconds)
    {
        if (Panel == null || Label == null) return;
        Label.Value = message;
        // Long texts (the share text itself, when there is no clipboard) get a taller box to be read and copied from.
        if (Panel.RectTransform is { } rt) rt.SizeDelta = new Vector2(rt.SizeDelta.X, message.Length > 60 ? 260 : 90);
        Panel.SetActive(true);
        // Drawn last, so it sits over the intro menu and any open window.
        Owner.Transform.SetAsLastSibling();
        StopRoutine(_hide);
        if (IsActiveAndEnabled) _hide = StartRoutine(HideAfter(seconds));
    }

    private IEnumerator HideAfter(float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        Panel?.SetActive(false);
    }
}
