/*
 * Keeps what the world knows of one object: its components, tag, layer and own active flag, with
 * the hierarchy held in its Transform. The constructor attaches the transform first and then
 * registers with the world. Later changes are stored here and then reported to World, which
 * updates its tag lists, physics and behaviour callbacks from the new values. Lookups scan the
 * component list in the order of adding and reach parents or children through Transform. World
 * carries out removal, and lookups pass over components it has marked as removed.
 */
using System.Numerics;

namespace HeroRings.Engine;

/// <summary>An object in a world: a name, a tag, a layer, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components;
    private bool _activeSelf = true;
    private int _layer;
    private string _tag = Untagged;
    /// <summary>
    /// The HierarchyVersion that _activeCached was worked out for. World counts up from 0, so -1
    /// matches no version and the first read walks the parents.
    /// </summary>
    private long _activeStamp = -1;
    private bool _activeCached;

    /// <summary>Creates an object in the current world.</summary>
    public GameObject(string name = "GameObject") : this(World.Current, name) { }

    public GameObject(World world, string name) : this(world, name, DefaultComponentCapacity) { }

    internal const int DefaultComponentCapacity = 4;

    /// <summary>An object whose component list holds <paramref name="componentCapacity"/> (the transform included) before it grows.</summary>
    internal GameObject(World world, string name, int componentCapacity)
    {
        // The transform always takes one slot, so a capacity of 0 or less becomes 1.
        _components = new List<Component>(Math.Max(componentCapacity, 1));
        World = world ?? throw new ArgumentNullException(nameof(world));
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        // Goes last because Register reads Tag and puts Transform among the roots; a new object is
        // therefore a root until SetParent moves it.
        CreationIndex = world.Register(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            var old = _tag;
            _tag = value;
            // World needs the old tag to find the list the object leaves; it reads the new one
            // from Tag, so the field is set first.
            World.OnTagChanged(this, old);
        }
    }
    public Transform Transform { get; }

    /// <summary>Position in the world's creation order; finds by tag return objects in this order.</summary>
    public long CreationIndex { get; }

    /// <summary>The physics layer (0..31); layer names live in <see cref="LayerNames"/>.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0 to 31");
            if (_layer == value) return;
            _layer = value;
            World.OnLayerChanged(this);
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Read many times a frame and changed rarely: walk the parents once per hierarchy change.
            long version = World.HierarchyVersion;
            // The version is world-wide, so a change to any object's activity or parent makes this
            // one walk again on its next read.
            if (_activeStamp == version) return _activeCached;
            bool active = true;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) { active = false; break; }
            _activeCached = active;
            _activeStamp = version;
            return active;
        }
    }

    /// <summary>Kept across scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>
    /// Set when World.Destroy queues the object, so a second request before the removal is not
    /// queued again.
    /// </summary>
    internal bool DestroyRequested { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Read before the flag flips, and the version must move before the second read, or that
        // read would return the cached old answer. Under an inactive parent both are false, so no
        // callbacks run.
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        World.HierarchyChanged();
        bool after = ActiveInHierarchy;
        if (before != after) World.PropagateActive(this, after);
    }

    /// <summary>
    /// On an active object outside a build, Awake and OnEnable have already run when this returns.
    /// Fields that Awake needs must be set beforehand, through the overload that takes an instance.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds a component built elsewhere (a template that sets fields in an initialiser).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {typeof(T).Name} to removed object \"{Name}\"");
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        // Comes last because it may call Awake at once, and Awake may look for its object or for
        // this component in the list.
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Used when a component is removed on its own; removing a whole object leaves its list as it
    /// is.
    /// </summary>
    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    /// <summary>
    /// T is any class or interface, so components can be found by an interface they implement. The
    /// earliest added match wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// hierarchy into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>The first component of the type on this object or, failing that, among its children in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            // This object is known to be active here, so the child's own flag decides. An inactive
            // child hides everything below it, even objects whose own flag is on.
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Depth first: this object's matches, then each child's whole subtree in sibling order,
    /// appended to what the list already holds.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            if (!includeInactive && !child._activeSelf) continue;
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Starts with this object and goes up to the root, whether or not the objects are active.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // Finds in the current world, for behaviour code that reads like the game's own scripts.
    public static GameObject? Find(string name) => World.Current.Find(name);
    /// <summary>
    /// World.Current throws when no world has been entered on this thread, so these work only while
    /// one is current.
    /// </summary>
    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindGameObjectsWithTag(tag);

    public override string ToString() => Name;

    internal void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
    }
}
