/*
 * Reacts to trigger contacts carrying the wall tag by sending one impulse, with the strength and
 * length set here, to each controller in the list, whichever side the wall came from.
 */
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Interaction;

/// <summary>The player's body: a wall ("vibracionM") entering it vibrates the listed hands.</summary>
public sealed class HapticCuerpo : Component
{
    public List<XrController?> controles = new();
    public float intensidadVibracion = 0.5f;
    public float duracionVibracion = 0.1f;

    protected override void OnTriggerBegin(Collider other)
    {
        if (!other.SceneObject.CompareTag("vibracionM"))
        {
            return;
        }
        foreach (XrController? controller in controles)
        {
            StartVibration(controller, duracionVibracion);
        }
    }

    /// <summary>
    /// An empty slot in the list is skipped here, so it does not stop the remaining hands.
    /// </summary>
    private void StartVibration(XrController? controller, float duracion) => controller?.SendHapticImpulse(intensidadVibracion, duracion);
}
