namespace Kestrow.Engine.Desktop.Automation;

/// <summary>Plays a script's steps in order, frame by frame; a wait holds the rest back for its seconds.</summary>
public sealed class ScriptRunner
{
    private readonly IReadOnlyList<ScriptStep> _steps;
    private readonly IScriptTarget _target;
    private readonly GameLog? _log;
    private int _next;
    private double _waitLeft;

    public ScriptRunner(IReadOnlyList<ScriptStep> steps, IScriptTarget target, GameLog? log = null)
    {
        _steps = steps; _target = target; _log = log;
    }

    public bool Finished => _next >= _steps.Count && _waitLeft <= 0;

    /// <summary>Called at the start of each frame with the last frame's length in seconds.</summary>
    public void Advance(double dt)
    {
        if (_waitLeft > 0)
        {
            _waitLeft -= dt;
            if (_waitLeft > 1e-9) return;
            _waitLeft = 0;
        }
        while (_next < _steps.Count)
        {
            var s = _steps[_next++];
            switch (s.Kind)
            {
                case StepKind.Wait:
                    if (s.Seconds > 0) { _waitLeft = s.Seconds; return; }
                    break;
                case StepKind.Tap: _target.Tap(s.X, s.Y); break;
                case StepKind.Click: _target.Click(s.X, s.Y); break;
                case StepKind.Key: _target.Key(s.Key); break;
                case StepKind.Pad: _target.Pad(s.Pad); break;
                case StepKind.Autoplay: _target.Autoplay(s.On); break;
                case StepKind.Resize: _target.Resize((int)s.X, (int)s.Y); break;
                case StepKind.Screenshot:
                    // The picture is of this frame; later steps wait for the next one so it
                    // shows the state the script reached, not what the next steps do.
                    _target.Screenshot(s.Path);
                    return;
                case StepKind.Quit:
                    _log?.Info($"Script: quit at line {s.Line}.");
                    _target.Quit();
                    _next = _steps.Count;
                    return;
            }
        }
    }
}
