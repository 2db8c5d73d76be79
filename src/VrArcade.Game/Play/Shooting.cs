/*
 * Counts frame time towards a cooldown and, on an accepted press, plays the shot's sound and
 * animation and spawns a bullet facing the way the nozzle does.
 */
using System.Numerics;
using VrArcade.Engine.Animation;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Templates;

namespace VrArcade.Game.Play;

/// <summary>The gun: fires a bullet from the nozzle when pointer button 0 goes down and the gun has cooled down.</summary>
public class Shooting : Component
{
    public float fireRate = 0.1f;
    public ObjectTemplate bulletPrefab = null!;
    private float elapsedTime;
    public Transform nozzleTransform = null!;
    public Animator gunAnimator = null!;

    protected override void OnFrame()
    {
        elapsedTime += Time.FrameSeconds;
        // A press during the cooldown is lost, not queued. The count starts at 0, so the first
        // shot waits too: 0.1 is refused, 0.11 passes.
        if (Host.Input.PointerWentDown(0) && elapsedTime > fireRate)
        {
            Shoot();
            elapsedTime = 0f;
        }
    }

    private void Shoot()
    {
        AudioManager.instance!.gunSound.PlayAt(nozzleTransform.Position);
        gunAnimator.SetTrigger("Fire");
        SceneObject bullet = Instantiate(bulletPrefab, nozzleTransform.Position, Quaternion.Identity);
        bullet.Transform.Forward = nozzleTransform.Forward;
    }
}
