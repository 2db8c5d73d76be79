using System.Globalization;
using System.Numerics;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Mathematics;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Platform.Keyboards;
using VrArcade.Platform.Xr;

namespace VrArcade.Desktop.Scripting;

public enum ScriptState
{
    Running,

    /// <summary>Every step is done; the run goes on.</summary>
    Finished,

    /// <summary>A quit step ended the run.</summary>
    Quit,

    /// <summary>A step could not be done in time; <see cref="ScriptRunner.Failure"/> says which and why.</summary>
    Failed,
}

/// <summary>
/// Plays a script against a host, one step at most per frame, on the host's game time. Call
/// <see cref="BeforeFrame"/> once a frame before the rig is driven and the host is stepped.
/// </summary>
public sealed class ScriptRunner : IDisposable
{
    /// <summary>How far outside a key a strike starts and ends, in metres.</summary>
    private const float SwingDistance = 0.08f;

    /// <summary>Log lines kept while waiting for one; the oldest go first.</summary>
    private const int KeptLines = 10_000;

    private readonly GameHost _host;
    private readonly PlayScript _script;
    private readonly ScriptedHands _hands;
    private readonly Queue<string> _unseenLines = new();
    private readonly Queue<Vector3> _swing = new();
    private int _next;
    private double? _stepSince;
    private long _sceneOpenedAtFrame;

    public ScriptRunner(GameHost host, PlayScript script, IRigDriver? rigDriver)
    {
        _host = host;
        _script = script;
        _hands = new ScriptedHands(rigDriver);
        _sceneOpenedAtFrame = host.Time.FrameCount;
        // The first scene may have logged while it opened, before the script started.
        foreach (LogLine line in host.Log.Lines)
        {
            OnLine(line);
        }
        host.Log.LineWritten += OnLine;
        host.SceneOpened += OnSceneOpened;
    }

    /// <summary>Drives the rig as the underlying driver does, with the script's hands laid over it.</summary>
    public IRigDriver RigDriver => _hands;

    public ScriptState State { get; private set; }

    public string? Failure { get; private set; }

    public void BeforeFrame()
    {
        // A new scene first sets itself up in its first frame (panels shown or hidden); a player acts after that.
        if (State != ScriptState.Running || _host.Time.FrameCount == _sceneOpenedAtFrame)
        {
            return;
        }
        if (_next >= _script.Steps.Count)
        {
            Finish(ScriptState.Finished);
            return;
        }
        ScriptStep step = _script.Steps[_next];
        double now = _host.Time.Now;
        _stepSince ??= now;
        double waited = now - _stepSince.Value - step.After;
        if (waited < 0)
        {
            return;
        }
        string? missing = Try(step);
        if (missing is null)
        {
            _next++;
            _stepSince = null;
        }
        else if (waited >= step.Within)
        {
            Failure = $"{_script.File}:{step.Line}: {missing} within {step.Within.ToString(CultureInfo.InvariantCulture)} s";
            Finish(ScriptState.Failed);
        }
    }

    public void Dispose()
    {
        _host.Log.LineWritten -= OnLine;
        _host.SceneOpened -= OnSceneOpened;
    }

    private void OnSceneOpened(Engine.Scene.LoadedScene scene) => _sceneOpenedAtFrame = _host.Time.FrameCount;

    /// <summary>Does the step; null when done, otherwise what it still waits for.</summary>
    private string? Try(ScriptStep step)
    {
        switch (step.Action)
        {
            case ScriptAction.Press:
                if (Find(step.Path!)?.GetComponent<UiButton>() is not { Interactable: true, IsActiveAndEnabled: true } button)
                {
                    return $"no button to press at '{step.Path}'";
                }
                button.Click();
                return null;
            case ScriptAction.Type:
                if (Find(step.Path!)?.GetComponent<TextInputField>() is not { IsActiveAndEnabled: true } field)
                {
                    return $"no text field at '{step.Path}'";
                }
                field.Select();
                field.Type(step.Text!);
                return null;
            case ScriptAction.Hand:
                return MoveHand(step);
            case ScriptAction.Look:
                return TurnHead(step);
            case ScriptAction.Log:
                return SawLine(step.Text!) ? null : $"no log line containing '{step.Text}'";
            default:
                Finish(ScriptState.Quit);
                return null;
        }
    }

    private const float ReachAbove = 0.16f;

    private string? MoveHand(ScriptStep step)
    {
        if (step.Strike is { } key)
        {
            return Strike(step.Hand, key);
        }
        if (step.Move is { } moved)
        {
            _hands.Move(step.Hand, moved);
        }
        XrRig? rig = ActiveRig();
        if (step.Reach is { } reached)
        {
            if (rig is null || Find(reached) is not { } target)
            {
                return rig is null ? "no XR rig to reach with" : $"nothing to reach at '{reached}'";
            }
            // Just above it: the hand's grab volume touches the object, its own ball does not push it.
            _hands.Move(step.Hand, rig.Transform.InverseTransformPoint(target.Transform.Position + new Vector3(0f, ReachAbove, 0f)));
        }
        if (step.Turn is { } turn)
        {
            Vector3 position = step.Move ?? (rig is null ? Vector3.Zero : rig.Transform.InverseTransformPoint(rig.Hand(step.Hand).Transform.Position));
            _hands.Turn(step.Hand, Rotations.FromEuler(turn), position);
        }
        if (step.PointAt is { } path)
        {
            if (rig is null || Find(path) is not { } target)
            {
                return rig is null ? "no XR rig to point with" : $"nothing to point at at '{path}'";
            }
            Transform origin = rig.Transform;
            Vector3 hand = step.Move is { } at ? origin.TransformPoint(at) : rig.Hand(step.Hand).Transform.Position;
            Vector3 direction = Vector3.Transform(target.Transform.Position - hand, Quaternion.Inverse(origin.Rotation));
            _hands.Turn(step.Hand, Rotations.LookRotation(direction, Axes.Up), origin.InverseTransformPoint(hand));
        }
        if (step.Trigger is { } trigger)
        {
            _hands.HoldTrigger(step.Hand, trigger);
        }
        if (step.Grip is { } grip)
        {
            _hands.HoldGrip(step.Hand, grip);
        }
        return null;
    }

    /// <summary>
    /// Swings the mallet in the hand into a key and back out, one pose a frame: from a little outside
    /// the key's outer face (its -z), in to its middle, and out again. Null once the swing is over.
    /// </summary>
    private string? Strike(HandSide side, string path)
    {
        if (_swing.Count == 0)
        {
            XrRig? rig = ActiveRig();
            if (rig is null || Find(path) is not { } target)
            {
                return rig is null ? "no XR rig to strike with" : $"no key to strike at '{path}'";
            }
            Transform hand = rig.Hand(side).Transform;
            if (hand.SceneObject.GetComponentInChildren<KeyboardMallet>() is not { } mallet)
            {
                return $"no mallet in the {(side == HandSide.Left ? "left" : "right")} hand";
            }
            Transform origin = rig.Transform;
            // Held as it is now, so the head keeps its place relative to the hand through the swing.
            _hands.Turn(side, Quaternion.Inverse(origin.Rotation) * hand.Rotation, origin.InverseTransformPoint(hand.Position));
            Vector3 reach = mallet.Transform.Position - hand.Position;
            Vector3 outside = target.Transform.Position - target.Transform.Forward * SwingDistance;
            Vector3 start = mallet.Transform.Position;
            foreach ((Vector3 from, Vector3 to, int frames) in new[] { (start, outside, 5), (outside, target.Transform.Position, 4), (target.Transform.Position, outside, 4) })
            {
                for (int i = 1; i <= frames; i++)
                {
                    _swing.Enqueue(origin.InverseTransformPoint(Vector3.Lerp(from, to, i / (float)frames) - reach));
                }
            }
        }
        _hands.Move(side, _swing.Dequeue());
        return _swing.Count == 0 ? null : $"the swing at '{path}' to end";
    }

    private string? TurnHead(ScriptStep step)
    {
        if (step.Turn is { } turn)
        {
            _hands.TurnHead(Rotations.FromEuler(turn));
            return null;
        }
        XrRig? rig = ActiveRig();
        if (rig is null || Find(step.PointAt!) is not { } target)
        {
            return rig is null ? "no XR rig to look with" : $"nothing to look at at '{step.PointAt}'";
        }
        Transform origin = rig.Transform;
        Vector3 head = rig.Head.Transform.Position;
        if (step.From is { } from)
        {
            Vector3 away = head - target.Transform.Position;
            away.Y = 0f;
            if (away.LengthSquared() > 1e-6f)
            {
                Vector3 stand = target.Transform.Position + Vector3.Normalize(away) * from;
                head = new Vector3(stand.X, head.Y, stand.Z);
                _hands.MoveHead(origin.InverseTransformPoint(head));
            }
        }
        Vector3 direction = Vector3.Transform(target.Transform.Position - head, Quaternion.Inverse(origin.Rotation));
        _hands.TurnHead(Rotations.LookRotation(direction, Axes.Up));
        return null;
    }

    private bool SawLine(string text)
    {
        while (_unseenLines.TryDequeue(out string? line))
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private SceneObject? Find(string path) => ObjectPath.Find(_host, path);

    private XrRig? ActiveRig()
    {
        IReadOnlyList<XrRig> rigs = _host.ComponentsOfKind<XrRig>();
        for (int i = 0; i < rigs.Count; i++)
        {
            if (rigs[i].IsActiveAndEnabled)
            {
                return rigs[i];
            }
        }
        return null;
    }

    private void OnLine(LogLine line)
    {
        if (State != ScriptState.Running)
        {
            return;
        }
        if (_unseenLines.Count == KeptLines)
        {
            _unseenLines.Dequeue();
        }
        _unseenLines.Enqueue(line.Text);
    }

    private void Finish(ScriptState state)
    {
        State = state;
        _unseenLines.Clear();
    }
}
