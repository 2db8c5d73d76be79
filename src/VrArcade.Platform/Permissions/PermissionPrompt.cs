using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Ui;

namespace VrArcade.Platform.Permissions;

/// <summary>
/// The desktop's permission dialog, in the world: a panel in front of the player with the question and two
/// buttons, shown while a request of <see cref="RuntimePermissions"/> waits and again in each scene that opens
/// before it is answered. Main thread only.
/// </summary>
public sealed class PermissionPrompt : IDisposable
{
    public const string PanelName = "Permission Prompt";

    private readonly GameHost _host;
    private readonly RuntimePermissions _permissions;
    private SceneObject? _panel;

    public PermissionPrompt(GameHost host)
    {
        _host = host;
        _permissions = RuntimePermissions.For(host);
        _permissions.Requested += OnRequested;
        host.SceneOpened += OnSceneOpened;
    }

    public void Dispose()
    {
        _permissions.Requested -= OnRequested;
        _host.SceneOpened -= OnSceneOpened;
    }

    private void OnRequested(string permission) => Show();

    private void OnSceneOpened(LoadedScene scene)
    {
        _panel = null;
        Show();
    }

    private void Show()
    {
        if (_permissions.Pending.Count == 0 || (_panel is { IsDestroyed: false }))
        {
            return;
        }
        string permission = _permissions.Pending[0];
        Transform? eye = _host.MainCamera()?.Transform;
        Vector3 from = eye?.Position ?? new Vector3(0, 1.6f, 0);
        Vector3 forward = eye?.Forward ?? Vector3.UnitZ;
        forward.Y = 0;
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        SceneObject panel = _host.CreateObject(PanelName);
        panel.Transform.Position = from + forward * 1.4f;
        panel.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        panel.Transform.LocalScale = new Vector3(0.0022f);
        Canvas canvas = panel.AddComponent<Canvas>();
        canvas.Width = 520;
        canvas.Height = 240;
        canvas.Background = new Engine.Rendering.Color(0.1f, 0.12f, 0.2f, 0.92f);
        Label(panel.Transform, "Question", new Vector3(0, 50, 0), 500, 110, Question(permission));
        Button(panel.Transform, "Allow Button", new Vector3(-125, -70, 0), "Allow", new Engine.Rendering.Color(0.18f, 0.55f, 0.3f), () => Answer(permission, true));
        Button(panel.Transform, "Deny Button", new Vector3(125, -70, 0), "Deny", new Engine.Rendering.Color(0.72f, 0.23f, 0.17f), () => Answer(permission, false));
        _panel = panel;
    }

    private void Answer(string permission, bool granted)
    {
        if (_panel is { IsDestroyed: false } panel)
        {
            _host.Destroy(panel);
        }
        _panel = null;
        _permissions.Answer(permission, granted);
        Show();
    }

    private static string Question(string permission) => permission == RuntimePermissions.RecordAudio
        ? "Allow VrArcade to record audio? Your voice is sent to the players in your room."
        : $"Allow VrArcade the permission {permission}?";

    private TextLabel Label(Transform parent, string name, Vector3 position, float width, float height, string text)
    {
        SceneObject item = _host.CreateObject(name, parent);
        item.Transform.LocalPosition = position;
        TextLabel label = item.AddComponent<TextLabel>();
        label.Width = width;
        label.Height = height;
        label.FontSize = 30;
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
