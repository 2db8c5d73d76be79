using System.Numerics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Rendering;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Xr;
using EngineColor = VrArcade.Engine.Rendering.Color;

namespace VrArcade.Desktop.Rendering;

/// <summary>
/// Shows a hand's vibration, which a desktop cannot make felt: while a haptic impulse runs, the
/// hand's model (its "Model" child, else the whole hand) throbs in a warm glow as bright as the
/// impulse is strong, with a halo round the hand. Reuses its buffers: no allocation per frame.
/// </summary>
internal sealed class HapticPulse
{
    public const string ModelName = "Model";
    private const float ThrobsPerSecond = 12f;
    private static readonly EngineColor Warm = new(1f, 0.93f, 0.7f);

    private readonly GameHost _host;
    private readonly Dictionary<MeshRenderer, float> _glowing = new();
    private readonly List<MeshRenderer> _found = new();

    public HapticPulse(GameHost host) => _host = host;

    public bool Enabled { get; set; } = true;

    /// <summary>Finds the hands that vibrate now and queues their halos.</summary>
    public void Update(GlowDrawer glow)
    {
        _glowing.Clear();
        if (!Enabled)
        {
            return;
        }
        double now = _host.Time.Now;
        IReadOnlyList<XrController> hands = _host.ComponentsOfKind<XrController>();
        for (int i = 0; i < hands.Count; i++)
        {
            XrController hand = hands[i];
            float strength = hand.IsActiveAndEnabled ? hand.InputDevice.HapticStrengthAt(now) : 0f;
            if (strength <= 0f)
            {
                continue;
            }
            float brightness = Brightness(strength, now);
            Transform model = hand.Transform.Find(ModelName) ?? hand.Transform;
            model.SceneObject.GetComponentsInChildren(_found);
            for (int r = 0; r < _found.Count; r++)
            {
                _glowing[_found[r]] = brightness;
            }
            _found.Clear();
            glow.Add(GlSpace.ToGl(hand.Transform.Position), 0.12f + 0.3f * strength, GlSpace.ToRaylib(new EngineColor(Warm.R, Warm.G, Warm.B, 0.9f * brightness)));
        }
    }

    /// <summary>How brightly a renderer glows this frame: 0 for one that is not on a vibrating hand.</summary>
    public float BrightnessOf(MeshRenderer renderer) => _glowing.Count > 0 && _glowing.TryGetValue(renderer, out float b) ? b : 0f;

    /// <summary>The colour a glowing surface is drawn in: its own, turned towards the warm glow.</summary>
    public static EngineColor Tint(EngineColor own, float brightness)
    {
        float t = Math.Clamp(brightness, 0f, 1f) * 0.85f;
        return new EngineColor(own.R + (Warm.R - own.R) * t, own.G + (Warm.G - own.G) * t, own.B + (Warm.B - own.B) * t, own.A);
    }

    /// <summary>Strength, throbbing between 40 % and 100 % of it, so that a held colour is not mistaken for a vibration.</summary>
    public static float Brightness(float strength, double now) =>
        strength * (0.7f + 0.3f * MathF.Cos((float)(now % 1.0) * MathF.Tau * ThrobsPerSecond));
}
