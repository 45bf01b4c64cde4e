/*
 * Gives a component its enabled flag, lifecycle hooks, timed routines and scheduled calls, while
 * the work itself is done by the runtime's Loop, Routines and Scheduler. The owning object drives
 * it through EngineAwake and EngineSetActive, which lead to the loop; the CallX methods then reach
 * the protected hooks. The Enabled setter and EngineSetActive both end in Loop.Enable or
 * Loop.Disable, so the hooks depend on the behaviour's own flag and its object's active state
 * together.
 */
using System.Collections;
using Fennrack.Engine.Messaging;
using Fennrack.Engine.Physics;
using Fennrack.Engine.Timing;

namespace Fennrack.Engine.Core;

[Flags]
internal enum Hooks
{
    /// <summary>
    /// Each hook has a bit of its own, so a mask can hold several: Update with LateUpdate is 8 + 32
    /// = 40.
    /// </summary>
    None = 0,
    Awake = 1, OnEnable = 2, Start = 4, Update = 8, FixedUpdate = 16, LateUpdate = 32,
    OnDisable = 64, OnDestroy = 128, Trigger = 256, Collision = 512,
}

/// <summary>
/// A component that can be enabled and receives the engine's hooks. Only overridden hooks are
/// put in the loop's lists.
/// </summary>
public abstract class Behaviour : Component
{
    [NonSerialized] internal bool Awoken;
    [NonSerialized] internal bool Started;
    [NonSerialized] internal bool Live;          // OnEnable has run and OnDisable has not
    [NonSerialized] internal bool PendingStart;
    [NonSerialized] internal int LoopSlot = -1;
    [NonSerialized] internal Hooks HookMask;
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            // Stored before the loop is told, so IsActiveAndEnabled already reads false when
            // Loop.Disable is called.
            _enabled = value;
            // Before awakening only the flag changes, so a behaviour can be set up as disabled
            // without a hook running.
            if (IsDestroyed || !Awoken) return;
            // Under an inactive object nothing starts here; the stored flag lets EngineSetActive
            // enable it once the object becomes active.
            if (value && GameObject.ActiveInHierarchy) Runtime.Current.Loop.Enable(this);
            else if (!value && Live) Runtime.Current.Loop.Disable(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>
    /// The hooks are protected, so these internal wrappers are how the engine's own classes call
    /// them.
    /// </summary>
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    internal override void EngineAwake() => Runtime.Current.Loop.AwakeBehaviour(this);
    internal override void EngineSetActive(bool active)
    {
        // Routines end with their object, even those of a disabled behaviour.
        if (!active) Runtime.Current.Routines.StopAll(this);
        // A disabled behaviour ignores its object's activation; setting Enabled later does the
        // enabling instead.
        if (!_enabled) return;
        if (active) Runtime.Current.Loop.Enable(this);
        else if (Live) Runtime.Current.Loop.Disable(this);
    }
    internal override void EngineDestroy() => Runtime.Current.Loop.DestroyBehaviour(this);

    // Timed routines.
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine, null);
    public Coroutine? StartCoroutine(string methodName, object? arg = null)
    {
        // Looks the method up by name and takes the iterator it returns; when there is none,
        // nothing is started and the caller gets null.
        var routine = MessageTable.InvokeRoutine(this, methodName, arg);
        return routine is null ? null : Runtime.Current.Routines.Start(this, routine, methodName);
    }
    public void StopCoroutine(string methodName) => Runtime.Current.Routines.StopByName(this, methodName);
    public void StopCoroutine(Coroutine? routine) { if (routine is not null) Runtime.Current.Routines.Stop(routine); }
    /// <summary>Stops the routine started with this very iterator.</summary>
    public void StopCoroutine(IEnumerator? routine) { if (routine is not null) Runtime.Current.Routines.StopByBody(this, routine); }
    public void StopAllCoroutines() => Runtime.Current.Routines.StopAll(this);

    // Scheduled calls.
    public void Invoke(string methodName, float delay) => Runtime.Current.Scheduler.Schedule(this, methodName, delay, -1f);
    /// <summary>
    /// Passes the repeat interval in the place where Invoke passes -1 for a single call.
    /// </summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => Runtime.Current.Scheduler.Schedule(this, methodName, delay, rate);
    /// <summary>Readies a method this behaviour will schedule by name during play (its first scheduling then allocates nothing).</summary>
    public void PrepareInvoke(string methodName) => MessageTable.Prepare(GetType(), methodName);
    /// <summary>
    /// The null takes the place of a method name, so the cancel is not narrowed to one method;
    /// IsInvoking without a name asks in the same way.
    /// </summary>
    public void CancelInvoke() => Runtime.Current.Scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.Scheduler.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.Current.Scheduler.IsScheduled(this, methodName);
    public bool IsInvoking() => Runtime.Current.Scheduler.IsScheduled(this, null);
}
