/*
 * Tracks where a component stands in its life, so that its hooks run in a fixed order.
 * InternalAwake must come first, since InternalEnable does nothing before it; InternalEnable
 * registers with the frame loop, and InternalDisable undoes that. Awake, OnEnable, OnDisable and
 * OnDestroy run through Context.Guard, which reports an exception and swallows it, while the Call
 * methods invoke their hooks directly.
 */
using System.Collections;

namespace Engine;

/// <summary>A component with an enabled flag and the lifecycle hooks the loop calls.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal int LoopSlot = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before Awake only the flag is stored; InternalEnable reads it later.
            if (IsDestroyed || !Awoken) return;
            if (value && GameObject.ActiveInHierarchy) InternalEnable();
            else if (!value) InternalDisable();
        }
    }

    /// <summary>
    /// Runs no hooks, so Cloner can copy the flag onto a component that has not awoken yet.
    /// </summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit) { }
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }
    protected internal virtual void OnTransformChildrenChanged() { }
    protected internal virtual void OnTransformParentChanged() { }

    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();

    internal void CallStart()
    {
        if (Started) return;
        // Set before the hook, so a Start that throws is not run again.
        Started = true;
        Start();
    }

    internal override void InternalAwake()
    {
        if (Awoken) return;
        Awoken = true;
        Context.Guard(this, Awake);
    }

    internal override void InternalEnable()
    {
        if (EnabledCalled || IsDestroyed || !_enabled || !Awoken) return;
        // Set before OnEnable runs: if that hook sets Enabled to false, InternalDisable sees the
        // flag and takes the component off the loop again.
        EnabledCalled = true;
        Context.Loop.Register(this);
        Context.Guard(this, OnEnable);
    }

    internal override void InternalDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        Context.Loop.Unregister(this);
        Context.Guard(this, OnDisable);
    }

    internal override void InternalDestroy()
    {
        // OnDisable comes before OnDestroy, and a component that never awoke gets neither.
        InternalDisable();
        Context.Routines.StopAll(this);
        if (Awoken) Context.Guard(this, OnDestroy);
    }

    public Coroutine StartCoroutine(IEnumerator routine) => Context.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine is not null) Context.Routines.Stop(routine); }
    public void StopAllCoroutines() => Context.Routines.StopAll(this);
}

/// <summary>Marker for the game's own behaviours (the scripts' "MonoBehaviour").</summary>
public abstract class MonoBehaviour : Behaviour { }
