using System.Numerics;

namespace Volley.Engine;

/// <summary>
/// A part of an object. Lifecycle: <see cref="Awake"/> on creation (once the object, or the
/// scene or template it belongs to, is fully built); <see cref="Start"/> once, before the
/// first per-frame call; <see cref="Update"/> once a frame while enabled and active.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    internal GameObject? Owner;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;

    /// <summary>When the component was added, counted on its runtime: the order the per-frame passes call components in.</summary>
    internal long Order;

    /// <summary>The per-frame passes this component's kind has code for.</summary>
    internal FramePasses Passes;
    internal bool IsDestroyed;
    internal bool IsDestroying;

    /// <summary>The contact callbacks this component's kind has code in (the physics calls only those).</summary>
    internal ContactCalls Contacts;

    public GameObject GameObject => Owner ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public Runtime Runtime => GameObject.Runtime;
    public Clock Time => Runtime.Clock;
    public Input Input => Runtime.Input;
    public Storage.IPersistentStore Store => Runtime.Store;
    public Rng Random => Runtime.Random;

    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // A component switched before it is attached just starts out that way.
            if (Owner is not null) Runtime.OnComponentEnabledChanged(this);
        }
    }

    private bool resting;

    /// <summary>
    /// While set, the per-frame passes leave this component out. For a component whose per-frame
    /// calls would do nothing for a while (a block's piece not yet flying, an emitter with
    /// nothing to show or make): set only while they would do nothing, and cleared as soon as
    /// they would do something again, so that every call missed is one that did nothing.
    /// </summary>
    protected bool Resting
    {
        get => resting;
        set
        {
            if (resting == value) return;
            resting = value;
            if (Owner is not null) Runtime.OnRestingChanged(this);
        }
    }

    internal bool IsResting => resting;

    /// <summary>Enabled and on an active object, not being destroyed.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Owner is not null && Owner.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter2D(Physics.Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Physics.Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Physics.Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Physics.Collider2D other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application's window gained (true) or lost (false) the keyboard and mouse.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }

    /// <summary>Removes this component at the end of the frame.</summary>
    public void DestroySelf() => Runtime.Destroy(this);

    /// <summary>
    /// The active object of that name, which the scene must hold: missing, it is reported once
    /// (see <see cref="MissingNames"/>) and null comes back.
    /// </summary>
    public GameObject? Required(string name) => Runtime.MissingNames.Check(Runtime.Find(name), name, null, this);

    /// <summary>The <typeparamref name="T"/> of the required object of that name; a missing object or component is reported.</summary>
    public T? Required<T>(string name) where T : class => Runtime.MissingNames.Check<T>(Runtime.Find(name), name, null, this);

    /// <summary>The active object of that name, which may be absent on purpose: null then, and nothing said.</summary>
    public GameObject? Optional(string name) => Runtime.Find(name);

    /// <summary>The <typeparamref name="T"/> of the optional object of that name, or null.</summary>
    public T? Optional<T>(string name) where T : class => Runtime.Find(name)?.GetComponent<T>();
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public GameObject Instantiate(Template template, GameObject? parent = null) => Runtime.Instantiate(template, parent);

    public GameObject Instantiate(Template template, Vector3 position, GameObject? parent = null)
    {
        var o = Runtime.Instantiate(template, parent);
        o.Transform.Position = position;
        return o;
    }
}
