using FrostMasks.Engine.Audio;
using FrostMasks.Engine.Device;
using FrostMasks.Engine.Input;
using FrostMasks.Engine.Logging;
using FrostMasks.Engine.Physics;
using FrostMasks.Engine.Prefs;
using FrostMasks.Engine.Rendering;
using FrostMasks.Engine.Routines;
using FrostMasks.Engine.Threading;
using FrostMasks.Engine.Timing;
using FrostMasks.Engine.UI;

namespace FrostMasks.Engine.Core;

/// <summary>
/// The engine: objects and their components, screens, routines and the frame loop. One frame runs
/// input → physics steps → posted actions and UI events → Start → Update → routines → LateUpdate →
/// render → end-of-frame routines → destroy queue → pending screen load.
/// </summary>
public sealed class GameEngine
{
    private readonly List<GameObject> objects = new();
    private readonly List<Component> toStart = new();
    private readonly List<(GameObject? go, Component? c, float at)> destroyQueue = new();
    private float fixedAccumulator;

    public FrameClock Time { get; } = new();
    public IUtcClock Utc { get; }
    public InputState Input { get; } = new();
    /// <summary>The host writes this frame's raw input here before calling <see cref="Frame"/>.</summary>
    public RawInput RawInput { get; } = new();
    public IPreferenceStore Prefs { get; }
    public IDeviceInfo Device { get; }
    /// <summary>Links and clipboard; the host may replace it once its window exists.</summary>
    public ISystemShell Shell { get; set; }
    public LinkResolver Links { get; } = new();
    public LogHub LogHub { get; }
    public ILog Log => LogHub;
    public MainThreadDispatcher Dispatcher { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public EventSystem Events { get; }
    public AudioMixer Audio { get; } = new();
    public PhysicsWorld Physics { get; }
    public Physics2DWorld Physics2D { get; }
    public RenderSettings RenderSettings { get; } = new();
    public ServiceRegistry Services { get; } = new();

    /// <summary>The host's renderer; null in tests that draw nothing.</summary>
    public IRenderBackend? Renderer { get; set; }

    /// <summary>The host draws the frame here (3D cameras by depth, then canvases).</summary>
    public Action<GameEngine>? RenderHook { get; set; }

    /// <summary>Set by the app to ask the host to close the window at the end of the frame.</summary>
    public bool QuitRequested { get; private set; }

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Utc = options.UtcClock ?? new ManualUtcClock(EngineOptions.StillClockStart);
        LogHub = options.Log ?? new LogHub(Utc);
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Device = options.Device ?? new DeviceFacts();
        Shell = options.Shell ?? new RecordingShell();
        Dispatcher = new MainThreadDispatcher(LogHub);
        Routines = new RoutineRunner(Time, LogHub);
        Scenes = new SceneManager(this);
        Events = new EventSystem(this);
        Physics = new PhysicsWorld(this);
        Physics2D = new Physics2DWorld(this);
    }

    public void Quit() => QuitRequested = true;

    // ---- objects ----

    public IReadOnlyList<GameObject> AllObjects => objects;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        Dispatcher.CheckUpdateThread("CreateObject", name);
        var go = new GameObject(this, name, new Transform());
        Register(go, parent);
        return go;
    }

    public GameObject CreateUIObject(string name, Transform? parent = null)
    {
        Dispatcher.CheckUpdateThread("CreateUIObject", name);
        var go = new GameObject(this, name, new RectTransform());
        Register(go, parent);
        return go;
    }

    private void Register(GameObject go, Transform? parent)
    {
        if (parent != null)
        {
            go.transform.SetParent(parent, worldPositionStays: false);
            go.layer = parent.gameObject.layer;
        }
        objects.Add(go);
    }

    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        Dispatcher.CheckUpdateThread("Instantiate", prefab);
        var go = prefab.Build(this, parent);
        if (parent != null && go.transform.Parent != parent) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Marks a root object (and so its children) to survive screen loads.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform;
        while (root.Parent != null) root = root.Parent;
        root.gameObject.survivesSceneLoad = true;
    }

    public void Destroy(GameObject? go, float delaySeconds = 0f)
    {
        Dispatcher.CheckUpdateThread("Destroy", go);
        if (go == null || go.isDestroyed) return;
        destroyQueue.Add((go, null, Time.time + delaySeconds));
    }

    public void Destroy(Component? c)
    {
        Dispatcher.CheckUpdateThread("Destroy", c);
        if (c == null || c.isDestroyed) return;
        destroyQueue.Add((null, c, Time.time));
    }

    public void DestroyImmediate(GameObject go)
    {
        Dispatcher.CheckUpdateThread("Destroy", go);
        if (go.isDestroyed) return;
        foreach (var child in go.transform.Children.ToArray()) DestroyImmediate(child.gameObject);
        if (go.activeInHierarchy)
            foreach (var c in go.Components.ToArray()) if (c.enabledCalled) SafeCall(c, c.OnDisable, "OnDisable");
        foreach (var c in go.Components.ToArray())
        {
            if (c.awoken) SafeCall(c, c.OnDestroy, "OnDestroy");
            c.isDestroyed = true;
        }
        Routines.StopAllOf(go);
        Events.Forget(go);
        go.isDestroyed = true;
        go.transform.DetachFromParentForDestroy();
        objects.Remove(go);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.isDestroyed) return;
        if (c.enabledCalled && c.gameObject.activeInHierarchy) SafeCall(c, c.OnDisable, "OnDisable");
        if (c.awoken) SafeCall(c, c.OnDestroy, "OnDestroy");
        Routines.StopAll(c);
        c.isDestroyed = true;
        c.gameObject.RemoveComponent(c);
    }

    internal void DestroyAllExceptSurvivors()
    {
        foreach (var go in objects.Where(o => o.transform.Parent == null && !o.survivesSceneLoad).ToList())
            DestroyImmediate(go);
    }

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        // A snapshot, as the caller may create or destroy objects while it walks; pooled, as screens look
        // things up every frame.
        int count = objects.Count;
        var snapshot = System.Buffers.ArrayPool<GameObject>.Shared.Rent(count);
        objects.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var go = snapshot[i];
                if (go.isDestroyed || (!includeInactive && !go.activeInHierarchy)) continue;
                foreach (var c in go.ComponentList) if (c is T t && !c.isDestroyed) yield return t;
            }
        }
        finally { System.Buffers.ArrayPool<GameObject>.Shared.Return(snapshot, clearArray: true); }
    }

    /// <summary>
    /// The same components as <see cref="FindObjectsOfType{T}(bool)"/>, in the same order, into a list the caller
    /// keeps (cleared first): for look-ups made every frame, which must not allocate.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        foreach (var go in objects)
        {
            if (go.isDestroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            go.GetComponents(into);
        }
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // No caller code runs during the search, so no snapshot is needed.
        foreach (var go in objects)
        {
            if (go.isDestroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            if (go.GetComponent<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>Active objects only, as tag look-ups promise.</summary>
    public GameObject? FindWithTag(string tag) => objects.FirstOrDefault(o => o.tag == tag && o.activeInHierarchy);

    public GameObject[] FindGameObjectsWithTag(string tag) => objects.Where(o => o.tag == tag && o.activeInHierarchy).ToArray();

    /// <summary>An active object by name, or a path such as "Canvas/Panel/Button".</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (!nameOrPath.Contains('/')) return objects.FirstOrDefault(o => o.name == nameOrPath && o.activeInHierarchy);
        var parts = nameOrPath.Split('/');
        foreach (var root in objects.Where(o => o.transform.Parent == null && o.name == parts[0] && o.activeInHierarchy))
        {
            Transform? t = root.transform;
            for (int i = 1; i < parts.Length && t != null; i++) t = t.Find(parts[i]);
            if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
        }
        return null;
    }

    /// <summary>Root canvases (no canvas above them) that draw, lowest sorting order first.</summary>
    public IEnumerable<Canvas> ActiveCanvases()
    {
        var into = new List<Canvas>();
        ActiveCanvases(into);
        return into;
    }

    /// <summary>The root canvases that draw, in the same order as <see cref="ActiveCanvases()"/>, into a list the caller keeps.</summary>
    public void ActiveCanvases(List<Canvas> into)
    {
        FindObjectsOfType(into);
        into.RemoveAll(NotDrawnRoot);
        // Insertion sort: stable (equal orders keep their scene order) and allocation-free; there are a handful.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            for (; j >= 0 && into[j].sortingOrder > c.sortingOrder; j--) into[j + 1] = into[j];
            into[j + 1] = c;
        }
    }

    private static readonly Predicate<Canvas> NotDrawnRoot = c => !IsRootCanvas(c) || !c.visible;

    private static bool IsRootCanvas(Canvas c) => c.enabled && c.transform.Parent?.gameObject.GetComponentInParent<Canvas>() == null;

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        Awaken(c);
    }

    private void Awaken(Component c)
    {
        if (!c.awoken)
        {
            c.awoken = true;
            SafeCall(c, c.Awake, "Awake");
        }
        if (c.enabled && !c.enabledCalled && !c.isDestroyed)
        {
            c.enabledCalled = true;
            SafeCall(c, c.OnEnable, "OnEnable");
        }
        if (!c.started) toStart.Add(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool nowActive)
    {
        foreach (var t in Subtree(go.transform))
        {
            var o = t.gameObject;
            // Children that are inactive themselves do not change.
            if (o != go && !o.activeSelf) continue;
            if (nowActive && !o.activeInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (nowActive) Awaken(c);
                else if (c.enabledCalled)
                {
                    c.enabledCalled = false;
                    SafeCall(c, c.OnDisable, "OnDisable");
                }
            }
            if (!nowActive) Routines.StopAllOf(o);
        }
    }

    internal void OnComponentEnabledChanged(Component c, bool enabled)
    {
        if (enabled && !c.enabledCalled) { c.enabledCalled = true; SafeCall(c, c.OnEnable, "OnEnable"); if (!c.started) toStart.Add(c); }
        else if (!enabled && c.enabledCalled) { c.enabledCalled = false; SafeCall(c, c.OnDisable, "OnDisable"); }
    }

    private static IEnumerable<Transform> Subtree(Transform t)
    {
        yield return t;
        foreach (var c in t.Children.ToArray())
            foreach (var d in Subtree(c)) yield return d;
    }

    private void SafeCall(Component c, Action hook, string what)
    {
        try { hook(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.{what} on {c.name} failed: {e}"); }
    }

    // ---- the frame ----

    /// <summary>Loads the first screen at once (no frame needed).</summary>
    public void Boot(string firstScene)
    {
        Dispatcher.BindToCurrentThread();
        if (!Scenes.IsRegistered(firstScene))
        {
            Log.Error($"Scene '{firstScene}' cannot be loaded: no screen has that name");
            return;
        }
        Scenes.LoadNow(firstScene);
    }

    /// <summary>Runs one frame that took the given real seconds.</summary>
    public void Frame(double realSeconds)
    {
        Dispatcher.BindToCurrentThread();
        Time.Advance(realSeconds);
        Input.Apply(RawInput, Time.unscaledDeltaTime);
        RawInput.ClearEvents();

        fixedAccumulator += Time.deltaTime;
        int steps = 0;
        while (fixedAccumulator >= Time.fixedDeltaTime && steps < 8)
        {
            fixedAccumulator -= Time.fixedDeltaTime;
            Time.fixedTime += Time.fixedDeltaTime;
            ForEachLive(c => c.FixedUpdate(), "FixedUpdate");
            Routines.RunFixedWaiters();
            steps++;
        }
        if (steps == 8) fixedAccumulator = 0;

        Dispatcher.Drain();

        LayoutCanvases();
        try { Events.Process(); }
        catch (Exception e) { Log.Error("UI event failed: " + e); }

        RunStarts();
        ForEachLive(c => c.Update(), "Update");
        Routines.RunFrameWaiters();
        ForEachLive(c => c.LateUpdate(), "LateUpdate");

        LayoutCanvases();
        try { RenderHook?.Invoke(this); }
        catch (Exception e) { Log.Error("render failed: " + e); }

        Routines.RunEndOfFrameWaiters();
        RunDestroyQueue();
        Scenes.RunPendingLoad();
    }

    private readonly List<Canvas> layoutCanvases = new();

    private void LayoutCanvases()
    {
        FindObjectsOfType(layoutCanvases);
        try
        {
            foreach (var canvas in layoutCanvases)
                if (IsRootCanvas(canvas)) canvas.Layout(Device.ScreenWidth, Device.ScreenHeight);
        }
        finally { layoutCanvases.Clear(); }
    }

    private void RunStarts()
    {
        // Components created by a Start run their own Start in the same pass.
        for (int i = 0; i < toStart.Count; i++)
        {
            var c = toStart[i];
            if (c.started || c.isDestroyed || !c.isActiveAndEnabled) continue;
            c.started = true;
            SafeCall(c, c.Start, "Start");
        }
        toStart.RemoveAll(c => c.started || c.isDestroyed);
    }

    // Snapshots the frame's passes walk (hooks may add or destroy objects); kept between frames so a pass
    // allocates nothing. A pass started from inside a hook takes fresh ones.
    private List<GameObject>? liveObjects = new();
    private List<Component>? liveComponents = new();

    private void ForEachLive(Action<Component> hook, string what)
    {
        var gos = liveObjects ?? new List<GameObject>();
        var comps = liveComponents ?? new List<Component>();
        liveObjects = null;
        liveComponents = null;
        try
        {
            gos.AddRange(objects);
            foreach (var go in gos)
            {
                if (go.isDestroyed || !go.activeInHierarchy) continue;
                comps.Clear();
                comps.AddRange(go.ComponentList);
                foreach (var c in comps)
                {
                    if (!c.started || c.isDestroyed || !c.enabled || !go.activeInHierarchy) continue;
                    try { hook(c); }
                    catch (Exception e) { Log.Error($"{c.GetType().Name}.{what} on {c.name} failed: {e}"); }
                }
            }
        }
        finally
        {
            gos.Clear();
            comps.Clear();
            liveObjects = gos;
            liveComponents = comps;
        }
    }

    private bool AnyDestroyDue()
    {
        foreach (var d in destroyQueue) if (d.at <= Time.time) return true;
        return false;
    }

    private void RunDestroyQueue()
    {
        if (!AnyDestroyDue()) return;
        var due = destroyQueue.Where(d => d.at <= Time.time).ToList();
        foreach (var d in due) destroyQueue.Remove(d);
        foreach (var (go, c, _) in due)
        {
            if (go != null) DestroyImmediate(go);
            else if (c != null) DestroyComponentNow(c);
        }
    }
}
