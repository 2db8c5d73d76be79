using VrArcade.Engine.Animation;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;
using VrArcade.Platform.Xr;

namespace VrArcade.Game.Play;

/// <summary>A cube that bursts when a "Bullet" meets it: the intact cube goes, the broken copy flies apart, the score gains.</summary>
public class CubeExplode : Component
{
    public SceneObject shatteredObject = null!;
    public SceneObject mainCube = null!;
    // A target whose collider outlives the hit may be hit again; it bursts once.
    private bool burst;
    public XrController? controller;

    protected override void OnFirstFrame()
    {
        mainCube.SetActive(true);
        shatteredObject.SetActive(false);
        controller = GetComponent<XrController>();
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.SceneObject.CompareTag("Bullet"))
        {
            IsShot();
        }
    }

    public void IsShot()
    {
        if (burst)
        {
            return;
        }
        burst = true;
        Destroy(mainCube);
        shatteredObject.SetActive(true);
        shatteredObject.GetComponent<BurstAnimation>()!.Play();
        if (controller is not null && controller.InputDevice.IsValid)
        {
            controller.SendHapticImpulse(1f, 0.1f);
        }
        ScoreManagerNormal.instance!.AddScore(ScorePoints.GUNCUBE_SCOREPOINT);
        Destroy(shatteredObject, 1f);
    }
}
