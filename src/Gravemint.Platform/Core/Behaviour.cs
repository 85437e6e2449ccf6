using Gravemint.Platform.Routines;

namespace Gravemint.Platform.Core;

/// <summary>
/// Code attached to a <see cref="Node"/>. Override the hooks you need.
/// </summary>
/// <remarks>
/// Lifecycle, in this order, on the main thread:
/// <list type="number">
/// <item><see cref="OnCreated"/> — once, inside <see cref="Node.AddBehaviour{T}()"/>; <see cref="Node"/> is set,
/// the node may not be in a scene yet. Set up own state here.</item>
/// <item><see cref="OnAddedToTree"/> — once, when the node first is part of a live scene (at once if it already is).
/// <see cref="Engine"/> is available from here on; look up other objects here.</item>
/// <item><see cref="OnEnabled"/> — each time the behaviour becomes enabled while its node is active in the
/// hierarchy (first right after <see cref="OnAddedToTree"/>).</item>
/// <item><see cref="OnStart"/> — once, at the beginning of the first frame update after it was enabled, before
/// its first <see cref="OnUpdate"/>. Objects created during a frame start on the next frame.</item>
/// <item><see cref="OnUpdate"/> then <see cref="OnLateUpdate"/> — every frame while enabled and active. The node's
/// routines are resumed before the updates of the frame.</item>
/// <item><see cref="OnDisabled"/> — when disabled, when its node or an ancestor is hidden, and before destruction.</item>
/// <item><see cref="OnDestroyed"/> — once, between frames, after <see cref="Node.Destroy"/> or the unloading of its scene.</item>
/// </list>
/// Objects created or destroyed during a frame join or leave the update list between frames, in one place
/// (<see cref="Engine.Step"/>), so the iteration of the current frame is never disturbed: a destroyed object is
/// not updated again, a created one is first updated on the next frame.
/// </remarks>
public abstract class Behaviour
{
    private bool _enabled = true;
    internal bool CreatedCalled;
    internal bool AddedCalled;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Registered;
    internal bool DestroyedCalled;
    internal bool RemovalQueued;

    /// <summary>The node this behaviour is attached to.</summary>
    public Node Node { get; internal set; } = null!;

    /// <summary>The engine of the node's scene; throws when the node is not in a live scene.</summary>
    public Engine Engine => Node.Engine ?? throw new InvalidOperationException(
        $"{GetType().Name} on '{Node.Name}': not in a scene yet; use Engine from OnAddedToTree on, or add the node to a scene first.");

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
            Node.RefreshBehaviourState(this);
        }
    }

    /// <summary>True while enabled, its node active in the hierarchy and in a live scene.</summary>
    public bool IsActiveAndEnabled => EnabledCalled;

    /// <summary>True once its node was destroyed or it was removed from the node.</summary>
    public bool IsDestroyed => RemovalQueued || DestroyedCalled || Node.IsDestroyed;

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnAddedToTree()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    internal void InvokeCreated() => OnCreated();
    internal void InvokeAddedToTree() => OnAddedToTree();
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeStart() => OnStart();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokeDestroyed() => OnDestroyed();

    /// <summary>Starts a routine owned by this behaviour's node.</summary>
    public RoutineHandle StartRoutine(System.Collections.IEnumerator routine) => Node.StartRoutine(routine);

    public bool StopRoutine(RoutineHandle handle) => Node.StopRoutine(handle);
}
