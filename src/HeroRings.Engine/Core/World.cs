using System.Numerics;
using HeroRings.Engine.Input;
using HeroRings.Engine.Logging;
using HeroRings.Engine.Maths;
using HeroRings.Engine.Physics2D;
using HeroRings.Engine.Platform;
using HeroRings.Engine.Storage;
using HeroRings.Engine.Timing;

namespace HeroRings.Engine;

/// <summary>Work that other layers (the network client) hook into the frame.</summary>
public interface IWorldSystem
{
    /// <summary>Right after input is polled, before the fixed steps (deliver incoming messages here).</summary>
    void EarlyUpdate(World world);

    /// <summary>After LateUpdate, before drawing (send outgoing messages here).</summary>
    void LateFrame(World world);
}

/// <summary>Work that runs inside each 0.02 s fixed step, after the 2D physics (the 3D physics).</summary>
public interface IFixedStepSystem
{
    void FixedStep(World world, float step);
}

/// <summary>
/// Where a system runs among the others, in EarlyUpdate and in LateFrame alike: lower first;
/// systems of one order run in the order they were added. The slots are far apart so a new
/// system can go between two.
/// </summary>
public static class SystemOrder
{
    /// <summary>Incoming messages first, so everything after sees this frame's objects and values; sends last of the frame's work.</summary>
    public const int Network = 100;

    /// <summary>Platform services that hand results back (ads loading, leaderboard replies).</summary>
    public const int Services = 200;

    /// <summary>The pointer and keyboard into the UI, so a click is handled before the behaviours' Update.</summary>
    public const int Ui = 300;

    /// <summary>The frame's draw requests start empty.</summary>
    public const int Drawing = 400;

    /// <summary>The 3D physics, the one fixed-step system.</summary>
    public const int Physics3D = 100;
}

public sealed class WorldOptions
{
    public string Name { get; init; } = "world";
    public AssetCatalog Assets { get; init; } = new();
    public IPlayerStore? Store { get; init; }
    public int? Seed { get; init; }
    public EngineLog? Log { get; init; }
}

/// <summary>
/// One running game: its objects, clock, random, log, input, store, physics and timers. Several
/// worlds can live in one process; the one being stepped is <see cref="Current"/>, and everything
/// the game treats as static resolves through it.
/// A world owns its systems: disposing it disposes those that are disposable (the network client,
/// the 3D physics), the last in order first. It does not own its store: whoever opened the store
/// closes it after the world.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? _current;
    private static int _staticSlots;

    private readonly List<GameObject> _objects = new(256);
    internal readonly List<Transform> Roots = new(256);
    private readonly List<Behaviour> _updates = new(256);
    private readonly List<Behaviour> _fixedUpdates = new(64);
    private readonly List<Behaviour> _lateUpdates = new(64);
    private readonly List<Behaviour> _pauseListeners = new(16);
    private readonly List<Behaviour> _startPending = new(64);
    private readonly List<Behaviour> _pendingAwake = new(64);
    private readonly List<EngineObject> _destroyQueue = new(64);
    private readonly List<(EngineObject Obj, double Due)> _timedDestroys = new(64);
    private readonly List<IWorldSystem> _systems = new(4);
    private readonly List<int> _systemOrders = new(4);
    private readonly List<IFixedStepSystem> _fixedSystems = new(1);
    private readonly List<int> _fixedSystemOrders = new(1);
    private readonly Dictionary<Type, object> _services = new();
    // Live and not-yet-compacted objects by tag, each list in creation order, so finds by tag skip the rest.
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> _registries = new();
    private object?[] _statics = new object?[16];
    private long _nextCreationIndex;
    private int _buildDepth;
    private bool _anyDestroyed;
    private string? _pendingScene;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = options.Name;
        Assets = options.Assets;
        Log = options.Log ?? new EngineLog();
        Log.FrameSource = () => Time.FrameCount;
        Random = new GameRandom(options.Seed);
        Store = options.Store ?? new MemoryPlayerStore();
        Timers = new TimerScheduler(this);
        Routines = new RoutineScheduler(this);
        Physics2D = new Physics2DWorld(this);
    }

    public string Name { get; }
    public AssetCatalog Assets { get; }
    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public EngineLog Log { get; }
    public InputState Input { get; } = new();
    public IPlayerStore Store { get; set; }
    public PlatformServices Platform { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public TimerScheduler Timers { get; }
    public RoutineScheduler Routines { get; }
    public Physics2DWorld Physics2D { get; }
    public Audio.AudioMixer Audio { get; } = new();

    /// <summary>The first enabled camera marked main, on an active object.</summary>
    public Rendering.Camera? MainCamera
    {
        get
        {
            var cams = Registry<Rendering.Camera>();
            for (int i = 0; i < cams.Count; i++)
            {
                var c = cams[i];
                if (c.IsMain && c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) return c;
            }
            return null;
        }
    }

    /// <summary>The scene loaded last.</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>Raised after a scene has been built (the network layer follows scene loads).</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Called between LateFrame and the end-of-frame removals; the desktop host draws here.</summary>
    public Action<World>? DrawHook { get; set; }

    public IReadOnlyList<GameObject> Objects => _objects;

    // ---- current world ----

    /// <summary>The world being stepped on this thread.</summary>
    public static World Current => _current ?? throw new InvalidOperationException(
        "no world is current on this thread: step a world, or enter one with world.Enter()");

    public static World? CurrentOrNull => _current;

    /// <summary>Makes this world current until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = _current;
        _current = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly World? _previous;
        internal Scope(World? previous) => _previous = previous;
        public void Dispose() => _current = _previous;
    }

    internal static int AllocateStaticSlot() => Interlocked.Increment(ref _staticSlots) - 1;

    internal object? GetStatic(int slot) => slot < _statics.Length ? _statics[slot] : null;

    internal void SetStatic(int slot, object? value)
    {
        if (slot >= _statics.Length) Array.Resize(ref _statics, Math.Max(slot + 1, _statics.Length * 2));
        _statics[slot] = value;
    }

    // ---- services and systems ----

    /// <summary>Hooks a system into every frame at its place (<see cref="SystemOrder"/>).</summary>
    public void AddSystem(IWorldSystem system, int order) => InsertInOrder(_systems, _systemOrders, system, order);

    public void AddFixedStepSystem(IFixedStepSystem system, int order) => InsertInOrder(_fixedSystems, _fixedSystemOrders, system, order);

    /// <summary>Unhooks a system (one that is disposed before its world); false if it was not there.</summary>
    public bool RemoveSystem(object system)
    {
        bool removed = false;
        int i = _systems.FindIndex(s => ReferenceEquals(s, system));
        if (i >= 0) { _systems.RemoveAt(i); _systemOrders.RemoveAt(i); removed = true; }
        i = _fixedSystems.FindIndex(s => ReferenceEquals(s, system));
        if (i >= 0) { _fixedSystems.RemoveAt(i); _fixedSystemOrders.RemoveAt(i); removed = true; }
        return removed;
    }

    /// <summary>The systems in the order they run.</summary>
    public IReadOnlyList<IWorldSystem> Systems => _systems;

    private void InsertInOrder<T>(List<T> systems, List<int> orders, T system, int order) where T : class
    {
        ArgumentNullException.ThrowIfNull(system);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (systems.Exists(s => ReferenceEquals(s, system)))
            throw new InvalidOperationException($"{system.GetType().Name} is already a system of world \"{Name}\"");
        int at = orders.FindLastIndex(o => o <= order) + 1;
        systems.Insert(at, system);
        orders.Insert(at, order);
    }

    public bool IsDisposed { get; private set; }

    /// <summary>Disposes the world's disposable systems, the last in order first; the world cannot step after it.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        DrawHook = null;
        var owned = new List<IDisposable>();
        foreach (var s in _fixedSystems) if (s is IDisposable d && !owned.Contains(d)) owned.Add(d);
        foreach (var s in _systems) if (s is IDisposable d && !owned.Contains(d)) owned.Add(d);
        using var _ = Enter();
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            try { owned[i].Dispose(); }
            catch (Exception ex) { Log.Error($"{owned[i].GetType().Name}: disposing it failed: {ex.GetType().Name}: {ex.Message}", ex); }
        }
        _systems.Clear();
        _systemOrders.Clear();
        _fixedSystems.Clear();
        _fixedSystemOrders.Clear();
    }

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Forgets the service of a type if it is this one (a service disposed before its world).</summary>
    public void RemoveService<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) _services.Remove(typeof(T));
    }

    /// <summary>The live components of a type that registers itself (renderers, cameras, UI), in creation order.</summary>
    public ComponentRegistry<T> Registry<T>() where T : Component
    {
        if (!_registries.TryGetValue(typeof(T), out var r))
        {
            r = new ComponentRegistry<T>();
            _registries[typeof(T)] = r;
        }
        return (ComponentRegistry<T>)r;
    }

    // ---- finding ----

    public GameObject? Find(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        if (tag is null || !_byTag.TryGetValue(tag, out var tagged)) return null;
        foreach (var o in tagged)
            if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every active object with the tag, in creation order.</summary>
    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        if (tag is null || !_byTag.TryGetValue(tag, out var tagged)) return [];
        int n = 0;
        foreach (var o in tagged)
            if (!o.IsDestroyed && o.ActiveInHierarchy) n++;
        var found = new GameObject[n];
        n = 0;
        foreach (var o in tagged)
            if (!o.IsDestroyed && o.ActiveInHierarchy) found[n++] = o;
        return found;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with every active object with the tag, in creation order. What the list held
    /// goes first: a buffer kept across frames must not pile up every frame's finds (and keep removed objects).
    /// </summary>
    public void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        results.Clear();
        if (tag is null || !_byTag.TryGetValue(tag, out var tagged)) return;
        foreach (var o in tagged)
            if (!o.IsDestroyed && o.ActiveInHierarchy) results.Add(o);
    }

    /// <summary>Every live component of the type on active objects, in creation order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    internal long Register(GameObject go)
    {
        _objects.Add(go);
        Roots.Add(go.Transform);
        // The newest object sorts last, so appending keeps the tag list in creation order.
        TagList(go.Tag).Add(go);
        return _nextCreationIndex++;
    }

    /// <summary>Moves a re-tagged object between the per-tag lists, keeping each in creation order.</summary>
    internal void OnTagChanged(GameObject go, string? oldTag)
    {
        if (oldTag != null && _byTag.TryGetValue(oldTag, out var from))
        {
            int at = IndexByCreation(from, go.CreationIndex);
            if (at >= 0) from.RemoveAt(at);
        }
        if (go.Tag == null) return;
        var to = TagList(go.Tag);
        int slot = IndexByCreation(to, go.CreationIndex);
        if (slot < 0) to.Insert(~slot, go);
    }

    private List<GameObject> TagList(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            list = new List<GameObject>();
            _byTag[tag] = list;
        }
        return list;
    }

    /// <summary>Binary search by creation index: the position, or the complement of where it would go.</summary>
    private static int IndexByCreation(List<GameObject> list, long creationIndex)
    {
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long c = list[mid].CreationIndex;
            if (c == creationIndex) return mid;
            if (c < creationIndex) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>Bumped whenever an object's own activity or a parent changes; cached activity is good while it stands.</summary>
    internal long HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    internal void AddRoot(Transform t) => Roots.Add(t);
    internal void RemoveRoot(Transform t) => EngineLists.RemoveReference(Roots, t);
    internal int RootIndex(Transform t) => Roots.IndexOf(t);

    /// <summary>Marks an object as kept when a scene loads (only whole root objects are kept).</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (go.Transform.Parent != null)
        {
            Log.Warning($"DontDestroyOnLoad: \"{go.Name}\" is not a root object; its root \"{go.Transform.Root.Name}\" is kept instead");
            go = go.Transform.Root.GameObject;
        }
        go.KeptAcrossLoads = true;
    }

    // ---- templates and resources ----

    /// <summary>Loads a resource by name; a missing or wrong-typed one gives null and an error line.</summary>
    public T? LoadResource<T>(string name) where T : class
    {
        if (!Assets.TryLoadResource(this, name, out var resource))
        {
            Log.Error($"Resources: no resource named \"{name}\"");
            return null;
        }
        if (resource is T typed) return typed;
        Log.Error($"Resources: \"{name}\" is a {resource?.GetType().Name ?? "null"}, not a {typeof(T).Name}");
        return null;
    }

    public GameObject? Instantiate(string templateName) =>
        Instantiate(FindTemplateOrLog(templateName), null, null, null);

    public GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(FindTemplateOrLog(templateName), position, rotation, parent);

    public GameObject? Instantiate(Template? template, Transform? parent) => Instantiate(template, null, null, parent);

    public GameObject? Instantiate(Template? template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, (Vector3?)position, rotation, parent);

    /// <summary>
    /// Builds an object from a template. Awake and OnEnable run for the whole new hierarchy once it
    /// is built and placed; Start runs before its first Update.
    /// </summary>
    private GameObject? Instantiate(Template? template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (template == null) return null;
        _buildDepth++;
        GameObject? go = null;
        try
        {
            go = new GameObject(this, template.Name, template.ComponentCapacity);
            template.Build(go);
            if (go.Components.Count > template.ComponentCapacity) template.ComponentCapacity = go.Components.Count;
            if (parent != null) go.Transform.SetParent(parent, false);
            if (position is Vector3 p) go.Transform.Position = p;
            if (rotation is Quaternion r) go.Transform.Rotation = r;
        }
        catch (Exception ex)
        {
            Log.Error($"Instantiate: {template} failed to build: {ex.GetType().Name}: {ex.Message}", ex);
            if (go != null) DiscardUnbuilt(go);
            go = null;
        }
        finally
        {
            EndBuild();
        }
        return go;
    }

    private Template? FindTemplateOrLog(string name)
    {
        var t = Assets.FindTemplate(name);
        if (t == null) Log.Error($"Instantiate: no template named \"{name}\"");
        return t;
    }

    /// <summary>Groups object creation so Awake runs once everything in the group is built.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Awake then OnEnable for each behaviour in the order they were added, including those
        // that an Awake adds on the way.
        for (int i = 0; i < _pendingAwake.Count; i++)
        {
            var b = _pendingAwake[i];
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
            CallAwake(b);
            if (b.Enabled && !b.EnabledCalled && b.GameObject.ActiveInHierarchy) CallOnEnable(b);
        }
        _pendingAwake.Clear();
    }

    private void DiscardUnbuilt(GameObject go)
    {
        var all = RentObjects();
        CollectHierarchy(go, all);
        foreach (var o in all)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++) { comps[i].IsDestroyed = true; comps[i].OnRemoved(); }
            o.IsDestroyed = true;
            _anyDestroyed = true;
        }
        go.Transform.DetachForRemoval();
        Return(all);
    }

    // Scratch lists for removal and activation. Callbacks may nest these (an OnDisable that
    // hides another object), so each use rents its own list rather than sharing one.
    private readonly Stack<List<GameObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();
    private readonly Stack<List<EngineObject>> _batchLists = new();

    private List<GameObject> RentObjects() => _objectLists.Count > 0 ? _objectLists.Pop() : new List<GameObject>(16);

    private void Return(List<GameObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    /// <summary>A copy of an object's components, so callbacks that add or remove components do not disturb the walk.</summary>
    private List<Component> SnapshotComponents(GameObject o)
    {
        var list = _componentLists.Count > 0 ? _componentLists.Pop() : new List<Component>(8);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) list.Add(comps[i]);
        return list;
    }

    private void Return(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    // ---- component and activity bookkeeping ----

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.Callbacks = MethodLookup.CallbacksOf(b.GetType());
        if ((b.Callbacks & BehaviourCallbacks.Update) != 0) _updates.Add(b);
        if ((b.Callbacks & BehaviourCallbacks.FixedUpdate) != 0) _fixedUpdates.Add(b);
        if ((b.Callbacks & BehaviourCallbacks.LateUpdate) != 0) _lateUpdates.Add(b);
        if ((b.Callbacks & BehaviourCallbacks.Pause) != 0) _pauseListeners.Add(b);
        _startPending.Add(b);
        if (_buildDepth > 0) { _pendingAwake.Add(b); return; }
        if (!b.GameObject.ActiveInHierarchy) return;
        CallAwake(b);
        if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) CallOnEnable(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || !b.Awoken || !b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled && !b.EnabledCalled) CallOnEnable(b);
        else if (!b.Enabled && b.EnabledCalled) CallOnDisable(b);
    }

    internal void OnLayerChanged(GameObject go) => Physics2D.OnLayerChanged(go);

    /// <summary>An object (and those below it that are active themselves) became active or inactive.</summary>
    internal void PropagateActive(GameObject root, bool active)
    {
        var all = RentObjects();
        CollectActiveChain(root, all, true);
        foreach (var go in all)
        {
            if (go.IsDestroyed) continue;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++) comps[i].OnActiveChanged(active);
            if (!active) Routines.StopAllOnObject(go);
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
                if (active)
                {
                    if (_buildDepth > 0) { if (!b.Awoken && !_pendingAwake.Contains(b)) _pendingAwake.Add(b); continue; }
                    if (!b.Awoken) CallAwake(b);
                    if (b.Enabled && !b.EnabledCalled && go.ActiveInHierarchy) CallOnEnable(b);
                }
                else if (b.EnabledCalled) CallOnDisable(b);
            }
        }
        Return(all);
    }

    private static void CollectActiveChain(GameObject go, List<GameObject> into, bool isRoot)
    {
        if (!isRoot && !go.ActiveSelf) return;
        into.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectActiveChain(t.GetChild(i).GameObject, into, false);
    }

    private static void CollectHierarchy(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectHierarchy(t.GetChild(i).GameObject, into);
    }

    // ---- removal ----

    /// <summary>Removes an object or component at the end of this frame.</summary>
    public void Destroy(EngineObject? obj)
    {
        if (!EngineObject.Exists(obj)) return;
        if (obj is Transform) { Log.Error("Destroy: a transform cannot be removed on its own; remove its object"); return; }
        if (obj is GameObject go)
        {
            if (go.DestroyRequested) return;
            go.DestroyRequested = true;
        }
        _destroyQueue.Add(obj);
    }

    /// <summary>Removes an object or component after a delay in seconds of game time.</summary>
    public void Destroy(EngineObject? obj, float delay)
    {
        if (!EngineObject.Exists(obj)) return;
        if (delay <= 0f) { Destroy(obj); return; }
        _timedDestroys.Add((obj, Time.TimeAsDouble + delay));
    }

    private const int MaxRemovalRounds = 64;

    private void ProcessRemovals()
    {
        double now = Time.TimeAsDouble;
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _timedDestroys[i];
            if (obj.IsDestroyed) { _timedDestroys.RemoveAt(i); continue; }
            if (due <= now) { _timedDestroys.RemoveAt(i); Destroy(obj); }
        }

        // Callbacks may destroy more; keep going until the queue is empty, but not for ever: a
        // callback that makes and removes objects each round would hold the frame.
        int rounds = 0;
        while (_destroyQueue.Count > 0)
        {
            if (rounds++ == MaxRemovalRounds)
            {
                Log.Error($"Destroy: removals still asked for after {MaxRemovalRounds} rounds at the end of the frame; " +
                    $"{_destroyQueue.Count} wait for the next frame (an OnDestroy or OnDisable that keeps removing objects?)");
                break;
            }
            var batch = _batchLists.Count > 0 ? _batchLists.Pop() : new List<EngineObject>(64);
            batch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in batch)
            {
                if (obj.IsDestroyed) continue;
                if (obj is GameObject go) RemoveObjectNow(go);
                else if (obj is Component c) RemoveComponentNow(c);
            }
            batch.Clear();
            _batchLists.Push(batch);
        }
        if (_anyDestroyed) Compact();
    }

    private void RemoveObjectNow(GameObject go)
    {
        var all = RentObjects();
        CollectHierarchy(go, all);
        foreach (var o in all)
        {
            if (o.IsDestroyed) continue;
            bool active = o.ActiveInHierarchy;
            var comps = SnapshotComponents(o);
            foreach (var c in comps)
                if (c is Behaviour b && active && b.EnabledCalled) CallOnDisable(b);
            Return(comps);
        }
        foreach (var o in all)
        {
            if (o.IsDestroyed) continue;
            var comps = SnapshotComponents(o);
            foreach (var c in comps)
                if (c is Behaviour b && b.Awoken) CallOnDestroy(b);
            Return(comps);
        }
        foreach (var o in all)
        {
            if (o.IsDestroyed) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                c.OnRemoved();
                if (c is Behaviour b) { Timers.CancelAllOf(b); Routines.StopAll(b); }
            }
            o.IsDestroyed = true;
        }
        Return(all);
        go.Transform.DetachForRemoval();
        _anyDestroyed = true;
    }

    private void RemoveComponentNow(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.EnabledCalled) CallOnDisable(b);
            if (b.Awoken) CallOnDestroy(b);
            Timers.CancelAllOf(b);
            Routines.StopAll(b);
        }
        c.IsDestroyed = true;
        c.OnRemoved();
        c.GameObject.RemoveComponentEntry(c);
        _anyDestroyed = true;
    }

    private void Compact()
    {
        _anyDestroyed = false;
        EngineLists.RemoveDestroyed(_objects);
        foreach (var tagged in _byTag.Values) EngineLists.RemoveDestroyed(tagged);
        EngineLists.RemoveDestroyed(_updates);
        EngineLists.RemoveDestroyed(_fixedUpdates);
        EngineLists.RemoveDestroyed(_lateUpdates);
        EngineLists.RemoveDestroyed(_pauseListeners);
        EngineLists.RemoveDestroyed(_startPending);
        foreach (var r in _registries.Values) ((IComponentRegistry)r).Compact();
    }

    // ---- scenes ----

    /// <summary>Loads a scene at the end of this frame, replacing every object not kept across loads.</summary>
    public void LoadScene(string name)
    {
        if (!Assets.HasScene(name))
        {
            Log.Error($"LoadScene: no scene named \"{name}\"");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Replaces the scene right away (hosts use this for the first scene).</summary>
    public void LoadSceneNow(string name)
    {
        var build = Assets.Scene(name);
        if (build == null)
        {
            Log.Error($"LoadScene: no scene named \"{name}\"");
            return;
        }
        using var _ = Enter();
        foreach (var root in Roots.ToArray())
            if (!root.GameObject.KeptAcrossLoads) Destroy(root.GameObject);
        ProcessRemovals();
        SceneName = name;
        BeginBuild();
        try { build(this); }
        catch (Exception ex) { Log.Error($"LoadScene: scene \"{name}\" failed to build: {ex.GetType().Name}: {ex.Message}", ex); }
        finally { EndBuild(); }
        SceneLoaded?.Invoke(name);
    }
}
