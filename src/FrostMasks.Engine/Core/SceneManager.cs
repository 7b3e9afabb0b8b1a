namespace FrostMasks.Engine.Core;

/// <summary>
/// Screens by name. Loading one is queued and happens at the end of the frame: every object not marked
/// to survive is destroyed, the new screen is built, and <see cref="sceneLoaded"/> is raised.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<GameEngine>> builders = new(StringComparer.Ordinal);
    private readonly GameEngine engine;
    private string? pending;

    internal SceneManager(GameEngine engine) => this.engine = engine;

    public string activeSceneName { get; private set; } = "";
    public int loadCount { get; private set; }

    /// <summary>Raised after a screen was built, with its name; the load mode is always "single".</summary>
    public event Action<string>? sceneLoaded;

    public void Register(string name, Action<GameEngine> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    public IEnumerable<string> SceneNames => builders.Keys;

    /// <summary>Queues a screen load; an unknown name is logged and changes nothing.</summary>
    public void LoadScene(string name)
    {
        engine.Dispatcher.CheckUpdateThread("LoadScene", name);
        if (!builders.ContainsKey(name))
        {
            engine.Log.Error($"Scene '{name}' cannot be loaded: no screen has that name");
            return;
        }
        pending = name;
    }

    public bool HasPendingLoad => pending != null;

    internal void RunPendingLoad()
    {
        if (pending == null) return;
        var name = pending;
        pending = null;
        LoadNow(name);
    }

    internal void LoadNow(string name)
    {
        engine.DestroyAllExceptSurvivors();
        activeSceneName = name;
        loadCount++;
        try { builders[name](engine); }
        catch (Exception e) { engine.Log.Error($"Scene '{name}' failed to build: {e}"); }
        try { sceneLoaded?.Invoke(name); }
        catch (Exception e) { engine.Log.Error($"sceneLoaded listener failed: {e}"); }
    }
}
