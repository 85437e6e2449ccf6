using System.Collections;
using System.Numerics;
using Gravemint.Platform.Routines;

namespace Gravemint.Platform.Core;

/// <summary>
/// An object in a scene: a name, a place in the tree, a 2D transform with depth, an active flag, behaviours
/// and routines.
/// </summary>
/// <remarks>
/// Coordinates: x to the right, y up, in world units; z is depth, smaller z is nearer the camera (drawn in
/// front, picked first). World z is the parent's world z plus the local z; scale and rotation do not touch z.
/// Rotation is in degrees, counter-clockwise. A node made with <c>new Node(name)</c> is outside any scene until
/// it is given a parent in a scene or added with <see cref="Scene.Add"/>; its behaviours wait for that.
/// </remarks>
public sealed class Node
{
    private static long _nextSerial;

    private readonly List<Node> _children = new();
    private readonly List<Behaviour> _behaviours = new(2);
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldZ;
    private bool _worldDirty = true;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private bool _destroyQueued;
    internal RoutineRunner? Routines;
    internal bool IsSceneRoot;

    public Node(string name = "Node")
    {
        Name = name;
        Serial = Interlocked.Increment(ref _nextSerial);
    }

    public string Name { get; set; }

    /// <summary>Creation order of all nodes, used to break ties in drawing and picking.</summary>
    public long Serial { get; }

    /// <summary>The parent node, or null for a node at the top of its scene (or outside any scene).</summary>
    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    /// <summary>The scene this node belongs to, or null while outside any scene.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>The engine running this node's scene; null while outside a live scene.</summary>
    public Engine? Engine => Scene is { IsLive: true } s ? s.Engine : null;

    internal Node? TreeParent => Parent ?? (IsSceneRoot ? null : Scene?.Root);

    /// <summary>Incremented whenever this node's world transform may have changed.</summary>
    public int TransformVersion { get; private set; }

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors (and not destroyed).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>True from <see cref="Destroy"/> on; the node leaves the tree between frames.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Shows or hides the node and its subtree. Hiding disables its behaviours and stops its routines.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        _activeSelf = active;
        RefreshHierarchy();
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkDirty();
        }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>The matrix from this node's local x, y to world x, y.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                UpdateWorld();
            }
            return _world;
        }
    }

    public Vector3 WorldPosition
    {
        get
        {
            if (_worldDirty)
            {
                UpdateWorld();
            }
            return new Vector3(_world.M31, _world.M32, _worldZ);
        }
        set
        {
            var parent = TreeParent;
            if (parent == null)
            {
                LocalPosition = value;
                return;
            }
            var pw = parent.WorldMatrix;
            Vector2 local = Matrix3x2.Invert(pw, out var inv) ? Vector2.Transform(new Vector2(value.X, value.Y), inv) : new Vector2(value.X, value.Y);
            LocalPosition = new Vector3(local, value.Z - parent.WorldPosition.Z);
        }
    }

    /// <summary>World rotation in degrees (sum of the rotations up the chain).</summary>
    public float WorldRotation
    {
        get => _localRotation + (TreeParent?.WorldRotation ?? 0f);
        set => LocalRotation = value - (TreeParent?.WorldRotation ?? 0f);
    }

    /// <summary>World scale as the product of the scales up the chain (exact without rotated non-uniform parents).</summary>
    public Vector2 WorldScale
    {
        get => _localScale * (TreeParent?.WorldScale ?? Vector2.One);
        set
        {
            var ps = TreeParent?.WorldScale ?? Vector2.One;
            LocalScale = new Vector2(ps.X == 0 ? 0 : value.X / ps.X, ps.Y == 0 ? 0 : value.Y / ps.Y);
        }
    }

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 WorldToLocal(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : world;

    private void MarkDirty()
    {
        TransformVersion++;
        if (_worldDirty)
        {
            return;
        }
        _worldDirty = true;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }

    private void UpdateWorld()
    {
        float rad = _localRotation * (MathF.PI / 180f);
        var local = Matrix3x2.CreateScale(_localScale) * Matrix3x2.CreateRotation(rad);
        local.M31 = _localPosition.X;
        local.M32 = _localPosition.Y;
        var parent = TreeParent;
        if (parent != null)
        {
            _world = local * parent.WorldMatrix;
            _worldZ = parent.WorldPosition.Z + _localPosition.Z;
        }
        else
        {
            _world = local;
            _worldZ = _localPosition.Z;
        }
        _worldDirty = false;
    }

    // ---------------------------------------------------------------- tree

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: to the top of its scene). With
    /// <paramref name="keepWorldPosition"/> the node stays where it is on screen (world position, rotation and
    /// scale kept); otherwise its local values are kept and it moves with the new parent.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorldPosition = true)
    {
        if (parent == this)
        {
            throw new InvalidOperationException($"SetParent: '{Name}' cannot be its own parent.");
        }
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"SetParent: '{parent!.Name}' is below '{Name}'; move it out first.");
            }
        }
        if (IsDestroyed || parent?.IsDestroyed == true)
        {
            return;
        }
        var targetScene = parent?.Scene ?? Scene;
        if (parent?.IsSceneRoot == true)
        {
            parent = null; // the top of a scene is spelled "no parent"
        }
        if (Parent == parent && Scene == targetScene)
        {
            return;
        }
        Vector3 worldPos = default;
        float worldRot = 0;
        Vector2 worldScale = default;
        if (keepWorldPosition)
        {
            worldPos = WorldPosition;
            worldRot = WorldRotation;
            worldScale = WorldScale;
        }
        DetachFromParent();
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            targetScene?.Root._children.Add(this);
        }
        SetSceneRecursive(targetScene);
        _worldDirty = false; // force MarkDirty to propagate
        MarkDirty();
        if (keepWorldPosition)
        {
            WorldScale = worldScale;
            WorldRotation = worldRot;
            WorldPosition = worldPos;
        }
        RefreshHierarchy();
    }

    /// <summary>Creates a child node at local origin.</summary>
    public Node CreateChild(string name)
    {
        var child = new Node(name);
        child.SetParent(this, keepWorldPosition: false);
        return child;
    }

    private void DetachFromParent()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            Scene?.Root._children.Remove(this);
        }
        Parent = null;
    }

    internal void AttachAsRoot(Scene scene) => Scene = scene;

    internal void AttachAsSceneTop(Scene scene)
    {
        DetachFromParent();
        scene.Root._children.Add(this);
        SetSceneRecursive(scene);
        _worldDirty = false;
        MarkDirty();
        RefreshHierarchy();
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].SetSceneRecursive(scene);
        }
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Drawer/Left"); null when absent.</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in current!._children)
            {
                if (c.Name == part && !c.IsDestroyed)
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>Calls <paramref name="visit"/> for this node and every descendant, parents before children.</summary>
    public void Walk(Action<Node> visit)
    {
        visit(this);
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].Walk(visit);
        }
    }

    /// <summary>Marks this node and its subtree for destruction; they leave the tree between frames.</summary>
    public void Destroy()
    {
        if (IsSceneRoot)
        {
            throw new InvalidOperationException($"Destroy: '{Name}' is a scene root; unload the scene instead.");
        }
        if (_destroyQueued)
        {
            return;
        }
        _destroyQueued = true;
        MarkDestroyedRecursive();
        var engine = Scene?.Engine;
        if (engine != null && Scene!.IsLive)
        {
            engine.QueueDestroy(this);
        }
        else
        {
            FinishDestroy();
        }
    }

    private void MarkDestroyedRecursive()
    {
        IsDestroyed = true;
        Routines?.Clear();
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDestroyedRecursive();
        }
    }

    /// <summary>Runs disabled and destroyed hooks for the subtree (children first) and detaches it.</summary>
    internal void FinishDestroy()
    {
        Scene?.Engine.NoteBehaviourRemoved();
        RunDestroyHooks();
        DetachFromParent();
        SetSceneRecursive(null);
    }

    private void RunDestroyHooks()
    {
        IsDestroyed = true;
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            if (i < _children.Count)
            {
                _children[i].RunDestroyHooks();
            }
        }
        for (int i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.EnabledCalled)
            {
                b.EnabledCalled = false;
                b.InvokeDisabled();
            }
            if (!b.DestroyedCalled)
            {
                b.DestroyedCalled = true;
                if (b.AddedCalled)
                {
                    b.InvokeDestroyed();
                }
            }
        }
        Routines?.Clear();
    }

    // ---------------------------------------------------------------- behaviours

    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    /// <summary>Attaches a behaviour made by the caller (one that takes constructor arguments).</summary>
    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.CreatedCalled)
        {
            throw new InvalidOperationException($"AddBehaviour: this {typeof(T).Name} is already attached to '{behaviour.Node.Name}'; create a new one.");
        }
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"AddBehaviour: '{Name}' is destroyed.");
        }
        behaviour.Node = this;
        _behaviours.Add(behaviour);
        behaviour.CreatedCalled = true;
        behaviour.InvokeCreated();
        RefreshBehaviourState(behaviour);
        return behaviour;
    }

    /// <summary>Destroys one behaviour: it is no longer updated from now on, and its disabled and destroyed
    /// hooks run between frames (at once when the node is outside a live scene).</summary>
    public void RemoveBehaviour(Behaviour behaviour)
    {
        if (behaviour.Node != this || behaviour.RemovalQueued || !_behaviours.Contains(behaviour))
        {
            return;
        }
        behaviour.RemovalQueued = true;
        var engine = Engine;
        if (engine != null)
        {
            engine.QueueBehaviourRemoval(behaviour);
        }
        else
        {
            FinishRemoveBehaviour(behaviour);
        }
    }

    internal void FinishRemoveBehaviour(Behaviour behaviour)
    {
        if (!_behaviours.Remove(behaviour))
        {
            return;
        }
        if (behaviour.EnabledCalled)
        {
            behaviour.EnabledCalled = false;
            behaviour.InvokeDisabled();
        }
        if (!behaviour.DestroyedCalled)
        {
            behaviour.DestroyedCalled = true;
            if (behaviour.AddedCalled)
            {
                behaviour.InvokeDestroyed();
            }
        }
        Scene?.Engine.NoteBehaviourRemoved();
    }

    /// <summary>The first behaviour or interface of type T on this node, or null.</summary>
    public T? GetBehaviour<T>() where T : class
    {
        for (int i = 0; i < _behaviours.Count; i++)
        {
            if (_behaviours[i] is T t && !_behaviours[i].RemovalQueued)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Like <see cref="GetBehaviour{T}"/>; named for interfaces (<c>GetInterface&lt;IInteractable&gt;()</c>).</summary>
    public T? GetInterface<T>() where T : class => GetBehaviour<T>();

    /// <summary>The nearest T on this node or up its parent chain (this node first), or null.</summary>
    public T? GetInParents<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var t = n.GetBehaviour<T>();
            if (t != null)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first T on this node or below it (depth first), or null.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var t = GetBehaviour<T>();
        if (t != null)
        {
            return t;
        }
        for (int i = 0; i < _children.Count; i++)
        {
            t = _children[i].GetInChildren<T>();
            if (t != null)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>Appends every T on this node and below to <paramref name="into"/>.</summary>
    public void GetAllInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _behaviours.Count; i++)
        {
            if (_behaviours[i] is T t)
            {
                into.Add(t);
            }
        }
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].GetAllInChildren(into);
        }
    }

    // ---------------------------------------------------------------- routines

    /// <summary>
    /// Starts a routine owned by this node and runs it to its first wait. It stops when the node is hidden or
    /// destroyed. Returns <see cref="RoutineHandle.None"/> (and does not run it) when the node is not active.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        var engine = Engine;
        if (engine == null || !ActiveInHierarchy)
        {
            engine?.Log.Warning($"StartRoutine: '{Name}' is hidden or not in a scene; the routine was not started. Show the node first.");
            return RoutineHandle.None;
        }
        Routines ??= new RoutineRunner(this);
        engine.RegisterRoutineNode(this);
        return Routines.Start(routine);
    }

    /// <summary>Stops the routine if the handle still names it; a stale handle stops nothing. True if stopped.</summary>
    public bool StopRoutine(RoutineHandle handle) => handle.Owner == this && Routines != null && Routines.Stop(handle);

    public void StopAllRoutines() => Routines?.Clear();

    public bool IsRoutineRunning(RoutineHandle handle) => handle.Owner == this && Routines != null && Routines.IsRunning(handle);

    // ---------------------------------------------------------------- state propagation

    private void RefreshHierarchy()
    {
        var parent = TreeParent;
        _activeInHierarchy = _activeSelf && (parent == null ? true : parent.ActiveInHierarchy);
        if (!ActiveInHierarchy)
        {
            Routines?.Clear();
        }
        for (int i = 0; i < _behaviours.Count; i++)
        {
            RefreshBehaviourState(_behaviours[i]);
        }
        // Hooks may change the children; walk a copy when there is more than nothing to walk.
        int n = _children.Count;
        if (n == 1)
        {
            _children[0].RefreshHierarchy();
        }
        else if (n > 1)
        {
            foreach (var c in _children.ToArray())
            {
                if (c.Parent == this || (c.Parent == null && Scene?.Root == this))
                {
                    c.RefreshHierarchy();
                }
            }
        }
    }

    internal void RefreshBehaviourState(Behaviour b)
    {
        if (b.Node != this || b.DestroyedCalled)
        {
            return;
        }
        var engine = Engine;
        if (engine == null)
        {
            return;
        }
        if (!b.AddedCalled)
        {
            b.AddedCalled = true;
            engine.RegisterBehaviour(b);
            b.InvokeAddedToTree();
            if (b.Node != this || b.DestroyedCalled)
            {
                return;
            }
        }
        bool want = b.Enabled && ActiveInHierarchy;
        if (want && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            b.InvokeEnabled();
            if (!b.Started)
            {
                engine.QueueStart(b);
            }
        }
        else if (!want && b.EnabledCalled)
        {
            b.EnabledCalled = false;
            b.InvokeDisabled();
        }
    }

    internal void RefreshAfterSceneLive() => RefreshHierarchy();

    public override string ToString() => Name;
}
