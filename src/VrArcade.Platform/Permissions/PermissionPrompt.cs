/*
 * Puts pending permission requests to the player one at a time, on a panel built in the open
 * scene. Show builds it for the oldest entry of Pending, and does nothing while a panel is up. A
 * button click goes through Answer, which closes the panel, stores the choice and shows the next
 * request; an answer given elsewhere arrives through OnAnswered. FollowEyes runs as a frame hook
 * and keeps the panel before the camera until it closes. Dispose ends all four subscriptions.
 */
using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;
using VrArcade.Engine.Mathematics;

namespace VrArcade.Platform.Permissions;

/// <summary>
/// The desktop's permission dialog, in the world: a panel held in front of the player's eyes with the question
/// and two buttons, shown while a request of <see cref="RuntimePermissions"/> waits and again in each scene that
/// opens before it is answered. Main thread only.
/// </summary>
public sealed class PermissionPrompt : IDisposable
{
    public const string PanelName = "Permission Prompt";

    private readonly GameHost _host;
    private readonly RuntimePermissions _permissions;
    private SceneObject? _panel;
    /// <summary>
    /// The permission the panel asks about; OnAnswered compares against it to tell whether the open
    /// question has been settled.
    /// </summary>
    private string? _shown;

    public PermissionPrompt(GameHost host)
    {
        _host = host;
        _permissions = RuntimePermissions.For(host);
        _permissions.Requested += OnRequested;
        _permissions.Answered += OnAnswered;
        host.SceneOpened += OnSceneOpened;
        host.BeforeFrameHooks += FollowEyes;
    }

    public void Dispose()
    {
        _permissions.Requested -= OnRequested;
        _permissions.Answered -= OnAnswered;
        _host.SceneOpened -= OnSceneOpened;
        _host.BeforeFrameHooks -= FollowEyes;
    }

    private void OnRequested(string permission) => Show();

    /// <summary>Answered elsewhere (the settings page): the question shown is no longer asked.</summary>
    private void OnAnswered(string permission, bool granted)
    {
        // An answer to a request still queued behind this one leaves the panel alone.
        if (permission == _shown)
        {
            Close();
            Show();
        }
    }

    private void OnSceneOpened(LoadedScene scene)
    {
        // Forgets the earlier scene's panel without destroying it, so that Show builds a new one
        // for the request still waiting.
        _panel = null;
        Show();
    }

    private void Show()
    {
        // A panel destroyed by other code counts as none, so the question can be shown again.
        if (_permissions.Pending.Count == 0 || (_panel is { IsDestroyed: false }))
        {
            return;
        }
        string permission = _permissions.Pending[0];
        SceneObject panel = _host.CreateObject(PanelName);
        // Close before the eyes, so that nothing of the world (a target flying by) stands between.
        panel.Transform.LocalScale = new Vector3(0.0009f);
        Canvas canvas = panel.AddComponent<Canvas>();
        canvas.Width = 520;
        canvas.Height = 240;
        canvas.Background = new Engine.Rendering.Color(0.1f, 0.12f, 0.2f, 0.92f);
        Label(panel.Transform, "Question", new Vector3(0, 70, 0), 500, 50, Question(permission), 30);
        Label(panel.Transform, "Why", new Vector3(0, 20, 0), 500, 40, Why(permission), 20);
        // The lambdas capture this permission, so a click answers the question on display whatever
        // Pending holds by then. Centres at -125 and 125 with a width of 200 leave a gap of 50
        // between the buttons.
        Button(panel.Transform, "Allow Button", new Vector3(-125, -70, 0), "Allow", new Engine.Rendering.Color(0.18f, 0.55f, 0.3f), () => Answer(permission, true));
        Button(panel.Transform, "Deny Button", new Vector3(125, -70, 0), "Deny", new Engine.Rendering.Color(0.72f, 0.23f, 0.17f), () => Answer(permission, false));
        _panel = panel;
        _shown = permission;
        // Places the panel now instead of leaving it at its initial position until the next frame
        // hook.
        FollowEyes();
    }

    /// <summary>The player's rig may arrive after the panel (a world spawns it): the panel stays before the eyes.</summary>
    private void FollowEyes()
    {
        // Without a camera the panel stays where it is, and the next frame tries again.
        if (_panel is not { IsDestroyed: false } panel || _host.MainCamera()?.Transform is not { } eye)
        {
            return;
        }
        Vector3 forward = eye.Forward;
        // Dropping the height keeps the panel upright and level with the eyes when the player
        // looks up or down.
        forward.Y = 0;
        // Looking almost straight up or down leaves a flat length under 0.001, too short to give a
        // steady direction, so +Z is used.
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        panel.Transform.Position = eye.Position + forward * 0.55f;
        // Yaw only: a forward of +Z gives 0, and +X gives a quarter turn.
        panel.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, MathF.Atan2(forward.X, forward.Z));
    }

    private void Answer(string permission, bool granted)
    {
        // The order matters: closing first clears _shown, so the Answered event raised by the next
        // line does not match in OnAnswered, and Show must come after the request has left Pending
        // or it would ask the same question again.
        Close();
        _permissions.Answer(permission, granted);
        Show();
    }

    private void Close()
    {
        if (_panel is { IsDestroyed: false } panel)
        {
            _host.Destroy(panel);
        }
        _panel = null;
        _shown = null;
    }

    private static string Question(string permission) => permission == RuntimePermissions.RecordAudio
        ? "Allow VrArcade to record audio?"
        : "Allow VrArcade this permission?";

    /// <summary>
    /// A permission without its own wording shows its system name, so the player can still see what
    /// is asked.
    /// </summary>
    private static string Why(string permission) => permission == RuntimePermissions.RecordAudio
        ? "Your voice is sent to the players in your room."
        : permission;

    private TextLabel Label(Transform parent, string name, Vector3 position, float width, float height, string text, float fontSize = 30)
    {
        SceneObject item = _host.CreateObject(name, parent);
        item.Transform.LocalPosition = position;
        TextLabel label = item.AddComponent<TextLabel>();
        label.Width = width;
        label.Height = height;
        label.FontSize = fontSize;
        label.Text = text;
        return label;
    }

    private void Button(Transform parent, string name, Vector3 position, string caption, Engine.Rendering.Color color, Action onClick)
    {
        SceneObject item = _host.CreateObject(name, parent);
        item.Transform.LocalPosition = position;
        UiButton button = item.AddComponent<UiButton>();
        button.Width = 200;
        button.Height = 70;
        button.Color = color;
        button.OnClick.AddListener(onClick);
        Label(item.Transform, "Caption", Vector3.Zero, 190, 60, caption);
    }
}
