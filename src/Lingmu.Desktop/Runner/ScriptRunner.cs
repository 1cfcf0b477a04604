using System.Globalization;
using Lingmu.Engine.Hosting;
using Lingmu.Engine.Logging;
using Lingmu.Engine.Scenes;
using Lingmu.Engine.Timing;
using Lingmu.Engine.Ui;

namespace Lingmu.Desktop.Runner;

/// <summary>
/// Plays an input script against a running host. <see cref="Advance"/> is called once between
/// frames (after <see cref="GameHost.Step"/>); it runs steps until one has to wait for later frames.
/// Pointer steps (click, press, release, toggle) go through the host's real pointer queue at the
/// object's canvas centre, so whatever covers the object takes the press, as it would for a player;
/// they complete one frame later, once the press has been dispatched, so the next step sees their
/// effect. Timeouts need both the game's unscaled time and the wall clock to pass, so a fast
/// headless run still gives sockets and web requests their real time.
/// When the last step is done the game keeps running until another stop condition ends it.
/// </summary>
public sealed class ScriptRunner
{
    private readonly Script _script;
    private readonly GameHost _host;
    private readonly ScriptLog _log;
    private readonly IClock _wall;
    private readonly IScreenshots _screenshots;
    private int _index;
    private bool _begun;
    private double _startUnscaled;
    private DateTimeOffset _startWall;
    private int _framesLeft;
    private int _logCursor;
    private SceneObject? _target;

    public ScriptRunner(Script script, GameHost host, ScriptLog log, IClock wallClock, IScreenshots screenshots)
    {
        _script = script;
        _host = host;
        _log = log;
        _wall = wallClock;
        _screenshots = screenshots;
    }

    /// <summary>Every step has run.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why a step failed ("script line N (step): reason"), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// The step still to finish, as "script line N (step)", when the script has neither finished
    /// nor failed; null otherwise. A run that ends while this is set was cut short.
    /// </summary>
    public string? Pending =>
        Failure is null && !Finished && Current is { } step ? LogText.Cap($"{_script.Source} line {step.Line} ({step.Source})", 600) : null;

    /// <summary>The step running now, or null when finished.</summary>
    public ScriptStep? Current => _index < _script.Steps.Count ? _script.Steps[_index] : null;

    public void Advance()
    {
        if (Failure is not null || Finished)
            return;
        while (_index < _script.Steps.Count)
        {
            var step = _script.Steps[_index];
            if (!_begun)
            {
                _begun = true;
                _startUnscaled = _host.Time.UnscaledTime;
                _startWall = _wall.UtcNow;
                if (Begin(step) is { } beginError)
                {
                    Fail(step, beginError);
                    return;
                }
            }
            var (done, error) = Poll(step);
            if (error is not null)
            {
                Fail(step, error);
                return;
            }
            if (!done)
                return;
            _index++;
            _begun = false;
            _target = null;
        }
        Finished = true;
        _host.Log.Info("script finished: " + _script.Source);
    }

    private string? Begin(ScriptStep step)
    {
        switch (step.Kind)
        {
            case ScriptStepKind.Frames:
                _framesLeft = (int)step.Number;
                return null;
            case ScriptStepKind.Click or ScriptStepKind.Press or ScriptStepKind.Release:
            {
                if (Find(step) is not { } target)
                    return NotFound(step);
                _target = target;
                WarnIfCovered(step, target, SceneQuery.QueueClick(_host.Pointer, target,
                    down: step.Kind != ScriptStepKind.Release, up: step.Kind != ScriptStepKind.Press));
                _framesLeft = 1;
                return null;
            }
            case ScriptStepKind.Toggle:
            {
                if (Find(step) is not { } target)
                    return NotFound(step);
                if (target.GetComponent<Toggle>() is not { } toggle)
                    return $"'{target.Name}' has no toggle";
                _target = target;
                _framesLeft = 0;
                if (toggle.IsOn == step.On)
                    return null;
                WarnIfCovered(step, target, SceneQuery.QueueClick(_host.Pointer, target));
                _framesLeft = 1;
                return null;
            }
            case ScriptStepKind.Type:
            {
                if (Find(step) is not { } target)
                    return NotFound(step);
                if (target.GetComponent<TextInput>() is not { } input)
                    return $"'{target.Name}' has no text input";
                input.Text = step.Text;
                return null;
            }
            case ScriptStepKind.Key:
                // The keyboard's own path; a press it queues is dispatched in the next frame.
                if (!_host.Keyboard.Press(step.Name, step.On))
                {
                    // In a text field a letter or space is typed, as the window's keyboard types it.
                    if (_host.Keyboard.FocusedInput() is { } input && (step.Name.Length == 1 || step.Name == "Space"))
                        input.Type(step.Name == "Space" ? " " : step.On ? step.Name : step.Name.ToLowerInvariant());
                    else
                        _host.Log.Info($"script line {step.Line}: key {step.Name} taken by nothing");
                }
                _framesLeft = 1;
                return null;
            case ScriptStepKind.ExpectLog:
                return _log.IndexOf(step.Text) >= 0 ? null : $"no log line so far contains '{step.Text}'";
            case ScriptStepKind.Screenshot:
                _screenshots.Request(step.Text);
                return null;
            case ScriptStepKind.Quit:
                _host.Log.Info("script asks to quit");
                _host.RequestQuit();
                return null;
            default:
                return null;
        }
    }

    private (bool Done, string? Error) Poll(ScriptStep step)
    {
        switch (step.Kind)
        {
            case ScriptStepKind.Wait:
                return (_host.Time.UnscaledTime - _startUnscaled >= step.Number - 1e-9, null);
            case ScriptStepKind.Frames or ScriptStepKind.Key or ScriptStepKind.Click or ScriptStepKind.Press or ScriptStepKind.Release:
                if (_framesLeft == 0)
                    return (true, null);
                _framesLeft--;
                return (false, null);
            case ScriptStepKind.Toggle:
                if (_framesLeft > 0)
                {
                    _framesLeft--;
                    return (false, null);
                }
                var toggle = _target!.GetComponent<Toggle>();
                return toggle is not null && toggle.IsOn == step.On
                    ? (true, null)
                    : (false, $"'{_target.Name}' is still {(step.On ? "off" : "on")} after a click at its centre");
            case ScriptStepKind.UntilLog:
            {
                var at = _log.IndexOf(step.Text, _logCursor);
                if (at >= 0)
                {
                    // The next wait for the same text needs a newer line.
                    _logCursor = at + 1;
                    return (true, null);
                }
                return TimedOut(step.Number)
                    ? (false, $"no log line containing '{step.Text}' within {Seconds(step.Number)} s")
                    : (false, null);
            }
            case ScriptStepKind.UntilVisible:
                if (Find(step) is not null)
                    return (true, null);
                return TimedOut(step.Number)
                    ? (false, $"no active, visible, interactable object named '{step.Name}' within {Seconds(step.Number)} s")
                    : (false, null);
            default:
                return (true, null);
        }
    }

    private bool TimedOut(double seconds) =>
        _host.Time.UnscaledTime - _startUnscaled >= seconds && (_wall.UtcNow - _startWall).TotalSeconds >= seconds;

    private SceneObject? Find(ScriptStep step) => SceneQuery.FindUsable(_host.Scenes, step.Name);

    private static string NotFound(ScriptStep step) => $"no active, visible, interactable object named '{step.Name}'";

    private void WarnIfCovered(ScriptStep step, SceneObject target, string? coveredBy)
    {
        if (coveredBy is not null)
            _host.Log.Warning($"script line {step.Line}: a press at the centre of '{target.Name}' reaches {coveredBy}, not it");
    }

    private void Fail(ScriptStep step, string reason)
    {
        // Script text may carry anything: the message is bounded and its control characters escaped.
        Failure = LogText.Cap($"{_script.Source} line {step.Line} ({step.Source}): {reason}", 600);
        _host.Log.Error("script failed: " + Failure);
    }

    private static string Seconds(double s) => s.ToString("0.###", CultureInfo.InvariantCulture);
}
