/*
 * Combines the Enabled flag and the object's live state into one running state, and reports
 * exceptions from the overridable steps through Guard instead of passing them to the caller. The
 * Enabled setter, Activate and Deactivate all go through the private Enable and Disable, which
 * keep m_Running, the registration with the world and the OnEnable and OnDisable calls in step.
 * The internal Run methods carry out the other steps, and Steps tells which per-frame ones a type
 * overrides.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vantorel.Engine;

/// <summary>A component with per-frame steps and coroutines.</summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, FrameSteps> s_StepsByType = new();

    private bool m_Enabled = true;
    private bool m_Running;
    private bool m_Started;

    /// <summary>Lower values update earlier; ties keep the order in which the behaviours were enabled.</summary>
    public virtual int ExecutionOrder => 0;

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
            {
                return;
            }

            m_Enabled = value;
            // Turning on while the object is not awake or not live only stores the flag, which
            // Activate reads later. Turning off needs no such test, as Disable does nothing unless
            // the behaviour is running.
            if (value && IsAwake && !IsDestroyed && SceneObject.IsLive)
            {
                Enable();
            }
            else if (!value)
            {
                Disable();
            }
        }
    }

    /// <summary>True while the object is live and the behaviour enabled.</summary>
    public bool IsActiveAndEnabled => m_Running;

    internal bool HasStarted => m_Started;

    internal FrameSteps Steps => s_StepsByType.GetOrAdd(GetType(), FrameSteps.Of);

    internal int EnableSequence { get; set; }

    /// <summary>Where the world keeps this behaviour in its list, or -1 while it is not registered.</summary>
    internal int WorldSlot { get; set; } = -1;

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void FixedUpdate() { }

    protected virtual void OnDisable() { }

    /// <summary>Called on every live behaviour when the application begins to quit.</summary>
    protected virtual void OnApplicationQuit() { }

    /// <summary>Starts a coroutine; it runs up to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        World world = World ?? throw new InvalidOperationException("Coroutines need a behaviour in a scene.");
        // Only the object must be live; m_Enabled is not tested, so a disabled behaviour on a live
        // object can still start a coroutine.
        if (!SceneObject.IsLive)
        {
            throw new InvalidOperationException($"Coroutine cannot start: '{Name}' is inactive.");
        }

        return world.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null)
        {
            World?.Coroutines.Stop(coroutine);
        }
    }

    public void StopAllCoroutines() => World?.Coroutines.StopAll(this);

    internal override void Activate()
    {
        base.Activate();
        // Tested after base.Activate, so a change of state made during that call is respected.
        if (m_Enabled && !IsDestroyed && SceneObject.IsLive)
        {
            Enable();
        }
    }

    internal override void Deactivate()
    {
        Disable();
        World?.Coroutines.StopAll(this);
    }

    // The steps catch here rather than through a delegate, so running them allocates nothing.
    private void Enable()
    {
        if (m_Running)
        {
            return;
        }

        // Set before OnEnable runs, so an OnEnable that sets Enabled to false reaches Disable and
        // is unregistered at once. If OnEnable throws, the behaviour stays running and registered.
        m_Running = true;
        World?.Register(this);
        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            Guard.Report(this, "OnEnable", e);
        }
    }

    private void Disable()
    {
        if (!m_Running)
        {
            return;
        }

        // Cleared first, so a nested call from OnDisable returns early and OnDisable runs once for
        // each Enable.
        m_Running = false;
        World?.Unregister(this);
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            Guard.Report(this, "OnDisable", e);
        }
    }

    internal void RunStart()
    {
        if (m_Started)
        {
            return;
        }

        // Set before the call, so a Start that throws is not tried again, and enabling the
        // behaviour anew does not repeat it.
        m_Started = true;
        try
        {
            Start();
        }
        catch (Exception e)
        {
            Guard.Report(this, "Start", e);
        }
    }

    internal void RunUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception e)
        {
            Guard.Report(this, "Update", e);
        }
    }

    internal void RunLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception e)
        {
            Guard.Report(this, "LateUpdate", e);
        }
    }

    internal void RunFixedUpdate()
    {
        try
        {
            FixedUpdate();
        }
        catch (Exception e)
        {
            Guard.Report(this, "FixedUpdate", e);
        }
    }

    internal void RunApplicationQuit() => Guard.Run(this, "OnApplicationQuit", OnApplicationQuit);

    /// <summary>Which frame steps a behaviour type overrides, so the loop skips empty ones.</summary>
    internal readonly record struct FrameSteps(bool Update, bool LateUpdate, bool FixedUpdate)
    {
        /// <summary>
        /// These names must match Behaviour's methods: a step that is not found counts as not
        /// overridden.
        /// </summary>
        public static FrameSteps Of(Type type) => new(
            Overrides(type, nameof(Update)),
            Overrides(type, nameof(LateUpdate)),
            Overrides(type, nameof(FixedUpdate)));

        private static bool Overrides(Type type, string name)
        {
            // An override inherited from an intermediate class counts, since its declaring type is
            // not Behaviour. A method that hides the step with "new" does not, because its base
            // definition lies outside Behaviour.
            MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
            return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
        }
    }
}
