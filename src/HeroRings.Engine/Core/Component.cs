namespace HeroRings.Engine;

/// <summary>A part of a game object: its transform, a behaviour, a collider, a renderer, a UI element.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException(
        $"{GetType().Name} is not attached to a game object");

    internal void Attach(GameObject owner) => _gameObject = owner;

    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name => GameObject.Name;

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called when the component is added (before Awake) so engine parts can register it.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the object becomes active or inactive in the hierarchy.</summary>
    internal virtual void OnActiveChanged(bool active) { }

    /// <summary>Called when the engine removes the component.</summary>
    internal virtual void OnRemoved() { }
}
