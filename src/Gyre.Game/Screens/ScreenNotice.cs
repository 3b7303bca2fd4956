using System.Collections;
using Kestrow.Engine;
using Kestrow.Engine.UI;
using Kestrow.Gyre.Services;

namespace Brindle.CommonToolComponents;

/// <summary>
/// A short, small message (the share confirmation, a link that would not open) in the bottom strip, where it
/// covers neither the play field nor a window; gone after a few seconds, or at once with Esc or a click.
/// </summary>
public sealed class ScreenNotice : Behaviour, IScreenNotice
{
    public SceneObject? Panel;
    public Text? Label;

    private Routine? _hide;
    private long _shownFrame = -1;

    public string Message => Label?.Value ?? "";
    public bool IsShowing => Panel is { ActiveSelf: true };

    public void Show(string message, float seconds)
    {
        if (Panel == null || Label == null) return;
        Label.Value = message;
        Panel.SetActive(true);
        // Drawn last, so the intro menu or an open window's backdrop never hides it.
        Owner.Transform.SetAsLastSibling();
        _shownFrame = Time.FrameCount;
        StopRoutine(_hide);
        if (IsActiveAndEnabled) _hide = StartRoutine(HideAfter(seconds));
    }

    public void Dismiss()
    {
        StopRoutine(_hide);
        _hide = null;
        Panel?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // Any click takes it away; the click that brought it up (in the same frame) does not.
        if (IsShowing && Input.PointerDown && Time.FrameCount != _shownFrame) Dismiss();
    }

    private IEnumerator HideAfter(float seconds)
    {
        yield return new WaitRealSeconds(seconds);
        Panel?.SetActive(false);
    }
}
