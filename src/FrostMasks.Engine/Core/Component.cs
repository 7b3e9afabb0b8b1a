using System.Collections;
using FrostMasks.Engine.Routines;

namespace FrostMasks.Engine.Core;

/// <summary>
/// A piece of behaviour on an object. The engine calls the hooks that a subclass overrides:
/// Awake when created, OnEnable/OnDisable, Start before the first Update, Update, LateUpdate,
/// FixedUpdate on physics steps, OnDestroy. Inactive objects get no hooks.
/// </summary>
public abstract class Component
{
    private bool enabledValue = true;

    public GameObject gameObject { get; private set; } = null!;
    public Transform transform => gameObject.transform;
    public GameEngine Game => gameObject.engine;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    public bool isDestroyed { get; internal set; }
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;

    /// <summary>Disabled components get no update hooks; their routines keep running.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            gameObject?.engine.Dispatcher.CheckUpdateThread("enabled", this);
            if (enabledValue == value) return;
            enabledValue = value;
            if (gameObject != null && gameObject.activeInHierarchy) Game.OnComponentEnabledChanged(this, value);
        }
    }

    public bool isActiveAndEnabled => enabledValue && !isDestroyed && gameObject.activeInHierarchy;

    internal void Bind(GameObject go) => gameObject = go;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        Game.Dispatcher.CheckUpdateThread("StartCoroutine", this);
        return Game.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null) Game.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Game.Routines.StopAll(this);

    /// <summary>Calls the method after a delay in seconds, as a routine of this component.</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeLater(action, delaySeconds));

    private static IEnumerator InvokeLater(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public Logging.ILog Log => Game.Log;
}
