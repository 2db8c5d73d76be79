using System.Numerics;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Hosting;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Routines;
using VrArcade.Engine.Templates;

namespace VrArcade.Engine.Scene;

/// <summary>
/// Base of everything that lives on a scene object. The host calls the lifecycle hooks on the
/// main thread: created (once), enabled/disabled, before the first frame (once), every frame,
/// every fixed step, and the physics reports.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public GameHost Host => SceneObject.Host;

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Not destroyed, and neither is its scene object.</summary>
    public bool IsAlive => !IsDestroyed && !SceneObject.IsDestroyed;

    /// <summary>A disabled component gets no frame or fixed-step calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            Host.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledNotified { get; set; }

    internal bool PendingStart { get; set; }

    protected GameLog Log => Host.Log;

    protected GameTime Time => Host.Time;

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Runs once, before the component's first frame.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Runs after every component's <see cref="OnFrame"/>; for followers of moved things.</summary>
    protected internal virtual void OnLateFrame()
    {
    }

    protected internal virtual void OnFixedStep()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    protected internal virtual void OnTriggerBegin(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerEnd(Collider other)
    {
    }

    protected internal virtual void OnCollisionBegin(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    protected internal virtual void OnCollisionEnd(Collision collision)
    {
    }

    /// <summary>Starts a timed routine owned by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Host.Routines.Start(this, routine);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Destroys a scene object (with everything under it) at the end of the frame, or after a delay in seconds of game time.</summary>
    public static void Destroy(SceneObject sceneObject, float delaySeconds = 0f) => sceneObject.Host.Destroy(sceneObject, delaySeconds);

    public static void Destroy(Component component) => component.Host.Destroy(component);

    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation) =>
        Host.Instantiate(template, position, rotation);

    public SceneObject? FindObject(string name) => Host.FindObject(name);

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
