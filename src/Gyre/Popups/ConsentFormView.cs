using System.Numerics;
using Kestrow.Engine;
using Kestrow.Engine.Rendering;
using Kestrow.Engine.UI;
using Localization;

namespace Kestrow.Gyre.Ads.Desktop;

/// <summary>The consent form: a window over everything with a consent and a do-not-consent choice.</summary>
public sealed class ConsentFormView
{
    private readonly SceneObject _holder;

    private ConsentFormView(SceneObject holder, Button consent, Button decline)
    {
        _holder = holder;
        ConsentButton = consent;
        DoNotConsentButton = decline;
    }

    public Button ConsentButton { get; }
    public Button DoNotConsentButton { get; }

    internal static ConsentFormView Open(SceneContext ctx, Action<bool> choose)
    {
        var ui = ctx.Ui;
        var parts = ui.Window("ConsentForm", "ConsentFormUI", new Vector2(640, 820), R3.strings.ConsentTitle);
        parts.Holder.Transform.SetAsLastSibling();
        parts.Backdrop.Color = new Color(0, 0, 0, 0.7f);
        // A choice must be made: the form has no close button.
        parts.Close.Owner.SetActive(false);
        // The first focus sits on neither choice, so a press of Enter or Space never consents for the player.
        parts.Root.GetComponent<FocusScope>()!.StartUnfocused = true;

        var shield = ui.Rect(parts.Panel, "Shield", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(96, 96));
        ui.Image(shield, Theme.Accent, ImageShape.Texture, "icons/privacy").RaycastTarget = false;
        var body = ui.Text(parts.Panel, "Body", R3.strings.ConsentBody,
            28, Theme.TextLight, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 18), new Vector2(-80, -465), TextAlign.MiddleCenter);
        body.Wrap = true;

        var consent = ui.Button(parts.Panel, "BtnConsent", new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(480, 96), Theme.Accent, label: R3.strings.BtnConsent);
        var decline = ui.Button(parts.Panel, "BtnDoNotConsent", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(480, 84), Theme.Button, label: R3.strings.BtnDoNotConsent);
        consent.OnClick.AddListener(() => choose(true));
        decline.OnClick.AddListener(() => choose(false));

        parts.Root.SetActive(true);
        return new ConsentFormView(parts.Holder, consent, decline);
    }

    internal void Close()
    {
        if (_holder.IsDestroyed) return;
        _holder.Scene?.Destroy(_holder);
    }
}
