using Kestrow.Engine;
using Kestrow.Engine.Storage;
using Localization;

namespace Brindle.CommonToolComponents;

/// <summary>
/// Tells the player, in a short notice, when progress cannot be saved (a full disk, a read-only folder): once
/// when saving stops working and again only when the cause changes. The game plays on; the save writer keeps
/// trying and says in the log when it works again.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const float Seconds = 6f;

    public ScreenNotice? Notice;
    private SaveWriter? _writer;

    protected override void OnEnabled()
    {
        _writer = Host.Saves;
        if (_writer != null) _writer.ProblemChanged += Changed;
    }

    protected override void OnDisabled()
    {
        if (_writer != null) _writer.ProblemChanged -= Changed;
        _writer = null;
    }

    private void Changed(SaveProblem? problem)
    {
        if (problem != null) Notice?.Show(R3.strings.SaveFailed, Seconds);
    }
}
