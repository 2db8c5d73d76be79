using System.Numerics;
using VrArcade.Engine.Audio;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;
using VrArcade.Engine.Ui;

namespace VrArcade.Platform.Keyboards;

/// <summary>
/// Builds the mallet keyboard and its mallets by code (five rows of keys are tedious as data) and
/// registers them as the templates "VR Keyboard" and "Keyboard Mallet".
/// </summary>
public static class KeyboardTemplates
{
    public const string KeyboardTemplate = "VR Keyboard";
    public const string MalletTemplate = "Keyboard Mallet";

    private const float Pitch = 0.07f;
    private const float KeySize = 0.06f;
    private const float KeyDepth = 0.03f;

    private static readonly string[][] Rows = KeyboardLayout.Rows(VrKeyboard.Cancel);

    public static void Register(GameHost host)
    {
        RegisterMaterial(host, "KeyCap", new Color(0.88f, 0.9f, 0.95f));
        RegisterMaterial(host, "KeyCapSpecial", new Color(0.35f, 0.55f, 0.95f));
        RegisterMaterial(host, "KeyboardPanel", new Color(0.12f, 0.13f, 0.17f));
        RegisterMaterial(host, "MalletHandle", new Color(0.55f, 0.38f, 0.22f));
        RegisterMaterial(host, "MalletHead", new Color(1f, 0.55f, 0.15f));
        host.Templates.Register(new CodeTemplate(KeyboardTemplate, BuildKeyboard));
        host.Templates.Register(new CodeTemplate(MalletTemplate, BuildMallet));
    }

    private static SceneObject BuildKeyboard(GameHost host)
    {
        SceneObject root = host.CreateObject(KeyboardTemplate);
        root.AddComponent<VrKeyboard>();
        // On an object of its own: playing a click moves its source to the struck key, and must not move the keyboard.
        AudioSource click = host.CreateObject(VrKeyboard.ClickName, root.Transform).AddComponent<AudioSource>();
        click.Channel = AudioChannel.Effects;
        SceneObject body = host.CreateObject(VrKeyboard.BodyName, root.Transform);

        float width = KeyboardLayout.WidestRow * Pitch;
        float height = Rows.Length * Pitch;
        Solid(host, "Panel", body.Transform, new Vector3(0, -Pitch / 2f, KeyDepth), new Vector3(width + 0.04f, height + 0.16f, 0.02f), "KeyboardPanel");

        SceneObject captions = host.CreateObject("Captions", body.Transform);
        captions.Transform.LocalPosition = new Vector3(0, 0, -KeyDepth / 2f - 0.004f);
        captions.Transform.LocalScale = new Vector3(0.001f);
        Canvas captionCanvas = captions.AddComponent<Canvas>();
        captionCanvas.Width = width * 1000f;
        captionCanvas.Height = height * 1000f;

        for (int row = 0; row < Rows.Length; row++)
        {
            float rowWidth = KeyboardLayout.RowWidth(Rows[row]);
            float x = -rowWidth * Pitch / 2f;
            float y = (Rows.Length / 2f - row - 0.5f) * Pitch;
            foreach (string key in Rows[row])
            {
                float keyWidth = KeyboardLayout.WidthOf(key) * Pitch;
                AddKey(host, body.Transform, captions.Transform, key, new Vector3(x + keyWidth / 2f, y, 0), keyWidth - (Pitch - KeySize));
                x += keyWidth;
            }
        }

        SceneObject display = host.CreateObject("Display", body.Transform);
        display.Transform.LocalPosition = new Vector3(0, height / 2f + 0.06f, -KeyDepth / 2f);
        display.Transform.LocalScale = new Vector3(0.001f);
        Canvas displayCanvas = display.AddComponent<Canvas>();
        displayCanvas.Width = width * 1000f;
        displayCanvas.Height = 80f;
        displayCanvas.Background = new Color(0.05f, 0.06f, 0.09f, 0.95f);
        TextLabel text = host.CreateObject("Text", display.Transform).AddComponent<TextLabel>();
        text.Width = width * 1000f - 20f;
        text.Height = 60f;
        text.FontSize = 44f;
        SceneObject noticeObject = host.CreateObject("Notice", display.Transform);
        noticeObject.Transform.LocalPosition = new Vector3(0, -62f, 0);
        TextLabel notice = noticeObject.AddComponent<TextLabel>();
        notice.Width = width * 1000f;
        notice.Height = 36f;
        notice.FontSize = 28f;
        notice.Color = new Color(1f, 0.45f, 0.4f);
        body.SetActive(false);
        return root;
    }

    private static void AddKey(GameHost host, Transform body, Transform captions, string key, Vector3 position, float keyWidth)
    {
        SceneObject keyObject = host.CreateObject("Key " + key, body);
        keyObject.Transform.LocalPosition = position;
        BoxCollider trigger = keyObject.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(keyWidth, KeySize, KeyDepth);
        trigger.IsTrigger = true;
        VrKeyboardKey component = keyObject.AddComponent<VrKeyboardKey>();
        component.Key = key;
        SceneObject cap = Solid(host, "Cap", keyObject.Transform, Vector3.Zero, new Vector3(keyWidth, KeySize, KeyDepth),
            key.Length == 1 ? "KeyCap" : "KeyCapSpecial");
        component.Cap = cap.Transform;
        component.CapRest = Vector3.Zero;

        SceneObject caption = host.CreateObject("Caption " + key, captions);
        caption.Transform.LocalPosition = new Vector3(position.X * 1000f, position.Y * 1000f, 0);
        TextLabel label = caption.AddComponent<TextLabel>();
        label.Text = KeyboardLayout.CaptionOf(key);
        label.Width = keyWidth * 1000f;
        label.Height = KeySize * 1000f;
        label.FontSize = key.Length == 1 ? 36f : 22f;
        label.Color = key.Length == 1 ? new Color(0.08f, 0.09f, 0.12f) : Color.White;
        component.Label = label;
    }

    private static SceneObject BuildMallet(GameHost host)
    {
        SceneObject root = host.CreateObject(MalletTemplate);
        RigidBody body = root.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        Solid(host, "Handle", root.Transform, new Vector3(0, 0.12f, 0), new Vector3(0.018f, 0.24f, 0.018f), "MalletHandle", "Cylinder");
        SceneObject head = host.CreateObject("Head", root.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0.26f, 0);
        SphereCollider tip = head.AddComponent<SphereCollider>();
        tip.Radius = 0.022f;
        tip.IsTrigger = true;
        head.AddComponent<KeyboardMallet>();
        MeshRenderer renderer = head.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Sphere(0.022f, 16, 10);
        renderer.Material = host.Assets.Get<Material>("MalletHead");
        return root;
    }

    private static SceneObject Solid(GameHost host, string name, Transform parent, Vector3 position, Vector3 size, string material, string mesh = "Cube")
    {
        SceneObject solid = host.CreateObject(name, parent);
        solid.Transform.LocalPosition = position;
        solid.Transform.LocalScale = mesh == "Cylinder" ? new Vector3(size.X, size.Y / 2f, size.Z) : size;
        MeshRenderer renderer = solid.AddComponent<MeshRenderer>();
        renderer.Mesh = host.Assets.Get<Mesh>(mesh);
        renderer.Material = host.Assets.Get<Material>(material);
        return solid;
    }

    private static void RegisterMaterial(GameHost host, string name, Color color)
    {
        if (!host.Assets.TryGet(name, out Material _))
        {
            host.Assets.Register(name, new Material(name, color));
        }
    }
}
