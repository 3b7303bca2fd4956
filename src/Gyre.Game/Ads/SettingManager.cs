using Kestrow.Engine;
using Kestrow.Gyre.Ads;

namespace Brindle.CommonToolComponents;

/// <summary>The privacy button of the settings area: lets players in the consent region choose again.</summary>
public sealed class SettingManager : Behaviour
{
    public static SettingManager? instance;
    /// <summary>The ad services of this scene, set by the scene builder.</summary>
    public AdServices AdServices { get; set; } = new();
    public SceneObject? BtnUmp;

    protected override void OnCreated() => instance = this;

    public void ShowUmpBtn() => BtnUmp?.SetActive(true);
    public void HideUmpBtn() => BtnUmp?.SetActive(false);

    public void OpenUmp()
    {
        AdServices.Consent?.ClearStoredConsent();
        if (UmpManager.instance != null) UmpManager.instance.SetRequest();
        else Log.Error("Consent request not sent: there is no consent controller in the scene.");
    }
}
