using VrArcade.Engine.Animation;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Scene;

namespace VrArcade.Game.Play;

/// <summary>A walls target: bursts when a "BulletNmix" meets it and takes points away.</summary>
public class CubeExplodeNmix : Component
{
    public SceneObject shatteredObject = null!;
    public SceneObject mainCube = null!;
    // A target whose collider outlives the hit may be hit again; it bursts once.
    private bool burst;

    protected override void OnFirstFrame()
    {
        mainCube.SetActive(true);
        shatteredObject.SetActive(false);
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.SceneObject.CompareTag("BulletNmix"))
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
        ScoreManagerNormalMuros.instance!.AddScore(ScorePoints.MURO1_SCOREPOINT);
        Destroy(shatteredObject, 1f);
    }
}
