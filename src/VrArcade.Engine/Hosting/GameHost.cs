using System.Numerics;
using VrArcade.Engine.Assets;
using VrArcade.Engine.Diagnostics;
using VrArcade.Engine.Input;
using VrArcade.Engine.Persistence;
using VrArcade.Engine.Physics;
using VrArcade.Engine.Randomness;
using VrArcade.Engine.Routines;
using VrArcade.Engine.Scene;
using VrArcade.Engine.Scenes;
using VrArcade.Engine.Templates;

namespace VrArcade.Engine.Hosting;

/// <summary>
/// The host engine: owns the scenes, their objects and components, and steps them frame by frame
/// on a virtual clock. Tests call <see cref="Step"/> directly; the desktop calls it from its window
/// loop. Not thread-safe: everything happens on the thread that steps it.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    private readonly List<Component> _all = new();
    private readonly List<Component> _frameHooks = new();
    private readonly List<Component> _lateFrameHooks = new();
    private readonly List<Component> _fixedHooks = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _batchCreated = new();
    private readonly Dictionary<Type, TypedComponentIndex> _typedIndexes = new();
    private readonly List<TypedComponentIndex> _typedIndexList = new();
    private readonly int _maxFixedStepsPerFrame;
    private int _batchDepth;
    private long _fixedAccumulatorTicks;
    private bool _anyDestroyed;

    [ThreadStatic]
    private static GameHost? t_current;

    private Action[] _beforeFrameHooks = [];

    public GameHost(GameHostOptions? options = null)
    {
        t_current = this;
        options ??= new GameHostOptions();
        Random = new GameRandom(options.Seed);
        Preferences = options.Preferences ?? PreferenceStore.InMemory();
        _maxFixedStepsPerFrame = options.MaxFixedStepsPerFrame;
        ContainsComponentFaults = options.ContainComponentFaults;
        if (options.LogToConsole)
        {
            Log.AddWriter(Console.Out);
        }
        Routines = new RoutineScheduler(Time, Log);
        Physics.Log = Log;
        if (ContainsComponentFaults)
        {
            Routines.FaultHandler = ReportFault;
        }
        _survivors = new LoadedScene("Survivors", -1);
        _activeScene = new LoadedScene("", -1);
    }

    /// <summary>
    /// The host that runs on this thread: the one inside whose frame, scene load or object creation
    /// the caller is, otherwise the one that did any of these (or was made) last. Single instances
    /// resolve through it (see <see cref="SingleInstance{T}"/>).
    /// </summary>
    public static GameHost? Current => t_current;

    /// <summary>This host's registered single instances.</summary>
    public SingleInstances SingleInstances { get; } = new();

    /// <summary>Makes this host <see cref="Current"/> for code that calls into its components from outside its frames.</summary>
    public void MakeCurrent() => t_current = this;

    public GameTime Time { get; } = new();

    public GameLog Log { get; } = new();

    private ShellRequests? _shell;

    public GameRandom Random { get; }

    public PreferenceStore Preferences { get; }

    public InputState Input { get; } = new();

    public ScreenInfo Screen { get; } = new();

    /// <summary>Requests the game makes of the program around it (settings page, quit).</summary>
    public ShellRequests Shell => _shell ??= new ShellRequests(Log);

    public TemplateRegistry Templates { get; } = new();

    public AssetLibrary Assets { get; } = new();

    public SceneCatalogue Catalogue { get; } = new();

    public RoutineScheduler Routines { get; }

    public PhysicsWorld Physics { get; } = new();

    /// <summary>A hook that throws is logged and the frame goes on (see <see cref="GameHostOptions.ContainComponentFaults"/>).</summary>
    public bool ContainsComponentFaults { get; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool IsInFrame { get; private set; }

    /// <summary>Every live component, in creation order.</summary>
    public IReadOnlyList<Component> AllComponents => _all;

    /// <summary>
    /// Raised after the fixed steps of a frame and before its frame hooks: services that deliver callbacks to
    /// components (the multiplayer service) poll here. Rig drivers move the rig before <see cref="Step"/>.
    /// </summary>
    public event Action? BeforeFrameHooks
    {
        add => _beforeFrameHooks = value is null ? _beforeFrameHooks : [.. _beforeFrameHooks, value];
        remove
        {
            int index = value is null ? -1 : Array.IndexOf(_beforeFrameHooks, value);
            if (index >= 0)
            {
                _beforeFrameHooks = [.. _beforeFrameHooks[..index], .. _beforeFrameHooks[(index + 1)..]];
            }
        }
    }

    /// <summary>Makes an empty object as a root of the active scene, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        t_current = this;
        var sceneObject = new SceneObject(this, name) { Scene = _activeScene };
        _activeScene.AddRoot(sceneObject);
        if (parent is not null)
        {
            sceneObject.Transform.SetParent(parent, keepWorldPose: false);
        }
        return sceneObject;
    }

    /// <summary>Copies a template as a root of the active scene; its components are created and enabled inside this call.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        t_current = this;
        SceneObject root;
        using (BeginCreation())
        {
            root = template.Build(this);
            root.Transform.SetPositionAndRotation(position, rotation);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, keepWorldPose: true);
            }
        }
        return root;
    }

    public SceneObject Instantiate(string templateName, Vector3 position, Quaternion rotation) =>
        Instantiate(Templates.Get(templateName), position, rotation);

    /// <summary>
    /// Defers the created and enabled hooks of every component added until the outermost batch
    /// ends, so that a whole scene or template exists before any of its components runs.
    /// </summary>
    public CreationBatch BeginCreation()
    {
        _batchDepth++;
        return new CreationBatch(this);
    }

    internal void EndCreation()
    {
        if (--_batchDepth > 0)
        {
            return;
        }
        Component[] created = _batchCreated.ToArray();
        _batchCreated.Clear();
        foreach (Component component in created)
        {
            RunCreated(component);
        }
    }

    /// <summary>First active object of that name in the loaded scenes.</summary>
    public SceneObject? FindObject(string name)
    {
        return FindIn(_activeScene, name) ?? FindIn(_survivors, name);

        static SceneObject? FindIn(LoadedScene scene, string name)
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                SceneObject? found = FindBelow(root, name);
                if (found is not null)
                {
                    return found;
                }
            }
            return null;
        }

        static SceneObject? FindBelow(SceneObject o, string name)
        {
            if (!o.ActiveInHierarchy)
            {
                return null;
            }
            if (o.Name == name)
            {
                return o;
            }
            foreach (Transform child in o.Transform.Children)
            {
                SceneObject? found = FindBelow(child.SceneObject, name);
                if (found is not null)
                {
                    return found;
                }
            }
            return null;
        }
    }

    /// <summary>Every component of kind T in the loaded scenes (a new list).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (Component c in _all)
        {
            if (c is T match && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled))
            {
                results.Add(match);
            }
        }
        return results;
    }

    /// <summary>A live list of every component of kind T (active or not), kept up to date by the host; do not modify it.</summary>
    public IReadOnlyList<T> ComponentsOfKind<T>() where T : class
    {
        if (!_typedIndexes.TryGetValue(typeof(T), out TypedComponentIndex? index))
        {
            var typed = new TypedComponentIndex<T>();
            foreach (Component c in _all)
            {
                typed.TryAdd(c);
            }
            _typedIndexes.Add(typeof(T), typed);
            _typedIndexList.Add(typed);
            index = typed;
        }
        return ((TypedComponentIndex<T>)index).Items;
    }

    internal void Register(Component component)
    {
        t_current = this;
        _all.Add(component);
        ComponentHooks hooks = ComponentHookCache.For(component.GetType());
        if ((hooks & ComponentHooks.Frame) != 0)
        {
            _frameHooks.Add(component);
        }
        if ((hooks & ComponentHooks.LateFrame) != 0)
        {
            _lateFrameHooks.Add(component);
        }
        if ((hooks & ComponentHooks.FixedStep) != 0)
        {
            _fixedHooks.Add(component);
        }
        foreach (TypedComponentIndex index in _typedIndexList)
        {
            index.TryAdd(component);
        }
        if (_batchDepth > 0)
        {
            _batchCreated.Add(component);
        }
        else
        {
            RunCreated(component);
        }
    }

    private void RunCreated(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }
        component.Created = true;
        CallLifecycle(component, Lifecycle.Created);
        if (component.IsActiveAndEnabled && !component.EnabledNotified)
        {
            Enable(component);
        }
    }

    private void Enable(Component component)
    {
        component.EnabledNotified = true;
        CallLifecycle(component, Lifecycle.Enabled);
        if (!component.Started && !component.PendingStart)
        {
            component.PendingStart = true;
            _pendingStart.Add(component);
        }
    }

    private void Disable(Component component)
    {
        component.EnabledNotified = false;
        CallLifecycle(component, Lifecycle.Disabled);
    }

    private enum Lifecycle
    {
        Created,
        Enabled,
        Disabled,
        Destroyed,
    }

    private void CallLifecycle(Component component, Lifecycle hook)
    {
        if (!ContainsComponentFaults)
        {
            CallLifecycleHook(component, hook);
            return;
        }
        try
        {
            CallLifecycleHook(component, hook);
        }
        catch (Exception e)
        {
            ReportFault(component, hook switch
            {
                Lifecycle.Created => "its creation",
                Lifecycle.Enabled => "being enabled",
                Lifecycle.Disabled => "being disabled",
                _ => "its destruction",
            }, e);
        }
    }

    private static void CallLifecycleHook(Component component, Lifecycle hook)
    {
        switch (hook)
        {
            case Lifecycle.Created:
                component.OnCreated();
                break;
            case Lifecycle.Enabled:
                component.OnEnabled();
                break;
            case Lifecycle.Disabled:
                component.OnDisabled();
                break;
            default:
                component.OnDestroyed();
                break;
        }
    }

    internal void OnActiveChanged(Component component, bool active)
    {
        if (!component.Created || component.IsDestroyed)
        {
            return;
        }
        if (!active)
        {
            Routines.StopAll(component);
            if (component.EnabledNotified)
            {
                Disable(component);
            }
        }
        else if (component.Enabled && !component.EnabledNotified)
        {
            Enable(component);
        }
    }

    internal void OnEnabledChanged(Component component)
    {
        if (!component.Created || component.IsDestroyed)
        {
            return;
        }
        if (component.IsActiveAndEnabled && !component.EnabledNotified)
        {
            Enable(component);
        }
        else if (!component.IsActiveAndEnabled && component.EnabledNotified)
        {
            Disable(component);
        }
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> game time.</summary>
    public void Step(float frameSeconds)
    {
        if (!(frameSeconds >= 0f) || float.IsInfinity(frameSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame lasts zero or more seconds.");
        }
        if (IsInFrame)
        {
            throw new InvalidOperationException("Step was called from inside a frame.");
        }
        IsInFrame = true;
        t_current = this;
        try
        {
            Time.BeginFrame(frameSeconds);
            AdvanceAudio(frameSeconds);
            RunPendingStarts();
            RunFixedSteps(frameSeconds);
            RunBeforeFrameHooks();
            CallFrameHooks(_frameHooks, ComponentHooks.Frame);
            Routines.RunDue();
            CallFrameHooks(_lateFrameHooks, ComponentHooks.LateFrame);
            Input.EndFrame();
            ProcessDestroys();
            ProcessSceneSwitches();
            // A new scene's duplicate single instances remove themselves in this same frame.
            ProcessDestroys();
            Preferences.Flush();
        }
        finally
        {
            IsInFrame = false;
        }
    }

    private void RunBeforeFrameHooks()
    {
        foreach (Action hook in _beforeFrameHooks)
        {
            if (!ContainsComponentFaults)
            {
                hook();
                continue;
            }
            // A service (the multiplayer service) calls components from here: one's fault must not end the frame.
            try
            {
                hook();
            }
            catch (Exception e)
            {
                string where = e.StackTrace?.Split('\n', 2)[0].Trim() ?? "";
                Log.Error($"A call before the frame hooks failed: {e.GetType().Name}: {e.Message} {where}");
            }
        }
    }

    private void RunPendingStarts()
    {
        // First-frame hooks may create objects whose own first frame comes at the next frame.
        int count = _pendingStart.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = _pendingStart[i];
            c.PendingStart = false;
            if (!c.Started && c.IsActiveAndEnabled)
            {
                c.Started = true;
                if (!ContainsComponentFaults)
                {
                    c.OnFirstFrame();
                    continue;
                }
                try
                {
                    c.OnFirstFrame();
                }
                catch (Exception e)
                {
                    ReportFault(c, "its first frame", e);
                }
            }
        }
        _pendingStart.RemoveRange(0, count);
    }

    private void RunFixedSteps(float frameSeconds)
    {
        float step = Time.FixedStepSeconds;
        long stepTicks = GameTime.ToTicks(step);
        _fixedAccumulatorTicks += GameTime.ToTicks(frameSeconds);
        int steps = 0;
        while (_fixedAccumulatorTicks >= stepTicks)
        {
            _fixedAccumulatorTicks -= stepTicks;
            if (++steps > _maxFixedStepsPerFrame)
            {
                _fixedAccumulatorTicks = 0;
                break;
            }
            Time.InFixedStep = true;
            Time.CountFixedStep();
            try
            {
                CallFrameHooks(_fixedHooks, ComponentHooks.FixedStep);
                StepPhysics(step);
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    private void StepPhysics(float step)
    {
        if (!ContainsComponentFaults)
        {
            Physics.Step(step);
            return;
        }
        // Component faults in the reports are contained there; this is the solver's own, kept from ending the frame.
        try
        {
            Physics.Step(step);
        }
        catch (Exception e)
        {
            Log.Error($"The physics step failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void CallFrameHooks(List<Component> hooks, ComponentHooks which)
    {
        if (ContainsComponentFaults)
        {
            CallFrameHooksContained(hooks, which);
            return;
        }
        int count = hooks.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = hooks[i];
            if (!c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }
            switch (which)
            {
                case ComponentHooks.Frame:
                    c.OnFrame();
                    break;
                case ComponentHooks.LateFrame:
                    c.OnLateFrame();
                    break;
                default:
                    c.OnFixedStep();
                    break;
            }
        }
    }

    private void CallFrameHooksContained(List<Component> hooks, ComponentHooks which)
    {
        int count = hooks.Count;
        for (int i = 0; i < count; i++)
        {
            Component c = hooks[i];
            if (!c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (which)
                {
                    case ComponentHooks.Frame:
                        c.OnFrame();
                        break;
                    case ComponentHooks.LateFrame:
                        c.OnLateFrame();
                        break;
                    default:
                        c.OnFixedStep();
                        break;
                }
            }
            catch (Exception e)
            {
                ReportFault(c, which.ToString(), e);
            }
        }
    }

    /// <summary>
    /// For services that call components from outside the host's own hooks (callbacks, remote calls, stream
    /// updates): with faults contained, logs the fault as <see cref="ReportFault"/> does and returns true, so that
    /// <c>catch (Exception e) when (host.ContainFault(component, "a remote call", e))</c> goes on; otherwise false
    /// and the fault ends the frame.
    /// </summary>
    public bool ContainFault(Component component, string hook, Exception fault)
    {
        if (!ContainsComponentFaults)
        {
            return false;
        }
        ReportFault(component, hook, fault is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : fault);
        return true;
    }

    /// <summary>Logs a hook that threw, naming the component, its object and the hook.</summary>
    internal void ReportFault(Component component, string hook, Exception fault)
    {
        string where = fault.StackTrace?.Split('\n', 2)[0].Trim() ?? "";
        Log.Error($"{component.GetType().Name} on '{component.SceneObject.Name}' failed in {hook}: {fault.GetType().Name}: {fault.Message} {where}", component);
    }

    /// <summary>Steps frames of <paramref name="frameSeconds"/> until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step(frameSeconds);
        }
        return condition();
    }

    /// <summary>Steps frames of <paramref name="frameSeconds"/> for <paramref name="seconds"/> of game time.</summary>
    public void RunFor(double seconds, float frameSeconds = 1f / 60f)
    {
        long end = Time.NowTicks + GameTime.ToTicks(seconds);
        while (Time.NowTicks < end)
        {
            Step(frameSeconds);
        }
    }

    public void Dispose()
    {
        if (t_current == this)
        {
            t_current = null;
        }
        Preferences.Flush();
        DisposeAudio();
        Log.Dispose();
    }
}

/// <summary>Ends a creation batch when disposed.</summary>
public readonly struct CreationBatch : IDisposable
{
    private readonly GameHost _host;

    internal CreationBatch(GameHost host) => _host = host;

    public void Dispose() => _host.EndCreation();
}
