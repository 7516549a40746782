using System.Collections;
using System.Numerics;
using HeroRings.Engine.Input;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Maths;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Storage;
using HeroRings.Engine.Timing;

namespace HeroRings.Engine;

/// <summary>
/// A scripted part of an object. The world calls, in this order over an object's life:
/// Awake and OnEnable when it is created active (or first activated), Start before its first
/// Update, then each frame FixedUpdate (per 0.02 s step), OnTriggerEnter2D, Update and LateUpdate
/// while it is enabled and active; OnDisable when it stops being so, OnDestroy at removal.
/// The frame order as a whole is written down on <see cref="World.Step"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal BehaviourCallbacks Callbacks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    // What a behaviour reaches in its world.
    protected GameTime Time => World.Time;
    protected GameRandom Random => World.Random;
    protected EngineLog Log => World.Log;
    protected InputState Input => World.Input;
    protected IPlayerStore Store => World.Store;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // Timers by name.
    /// <summary>Calls the operation of this name on this behaviour after a delay in seconds.</summary>
    public void Invoke(string methodName, float delay) => World.Timers.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the operation after a first delay, then every period seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float period)
    {
        if (period <= 0f)
        {
            Log.Error($"InvokeRepeating: {GetType().Name} on \"{Name}\": period of \"{methodName}\" must be positive, got {period}");
            return;
        }
        World.Timers.Schedule(this, methodName, delay, period);
    }

    public bool IsInvoking(string methodName) => World.Timers.IsScheduled(this, methodName);
    public bool IsInvoking() => World.Timers.IsScheduled(this, null);
    public void CancelInvoke(string methodName) => World.Timers.Cancel(this, methodName);
    public void CancelInvoke() => World.Timers.Cancel(this, null);

    // Routines.
    /// <summary>Starts a routine: it runs now up to its first yield, then resumes once per frame.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine, null);

    /// <summary>Starts the routine operation of this name (an IEnumerator method without parameters).</summary>
    public Routine? StartCoroutine(string methodName)
    {
        var method = MethodLookup.FindRoutine(GetType(), methodName);
        if (method == null)
        {
            Log.Error($"StartCoroutine: {GetType().Name} on \"{Name}\" has no routine named \"{methodName}\"");
            return null;
        }
        return World.Routines.Start(this, (IEnumerator)method.Invoke(this, null)!, methodName);
    }

    public void StopCoroutine(Routine? routine) { if (routine != null) World.Routines.Stop(routine); }
    public void StopCoroutine(string methodName) => World.Routines.StopByName(this, methodName);
    public void StopAllCoroutines() => World.Routines.StopAll(this);

    // Object creation and removal in this behaviour's world.
    public GameObject? Instantiate(string templateName) => World.Instantiate(templateName);
    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(templateName, position, rotation, parent);
    public GameObject? Instantiate(Template? template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);
    public GameObject? Instantiate(Template? template, Transform? parent) => World.Instantiate(template, parent);
    public void Destroy(EngineObject? obj) => World.Destroy(obj);
    public void Destroy(EngineObject? obj, float delay) => World.Destroy(obj, delay);
}

[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Trigger = 8,
    Pause = 16,
}
