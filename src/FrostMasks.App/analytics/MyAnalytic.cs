/*
 * Sends named events to two SDKs through one persistent instance. Awake settles which instance
 * stays, Start fetches the SDKs and begins the dependency check, and OnDependencias opens the gate
 * and replays the queue. The event methods build a name and pass it to SendEvent, which queues it
 * before that point and sends it afterwards.
 */
using System.Globalization;
using FrostMasks.Engine.Core;
using FrostMasks.Platform.Ports;

namespace FrostMasks.App.analytics;

/// <summary>
/// The single sender of analytics events: builds names ending in the app version and sends each to the
/// analytics SDK and the social SDK. Until the analytics SDK reports ready, names wait in a queue.
/// </summary>
public sealed class MyAnalytic : Component
{
    /// <summary>
    /// Applies to the finished name, version suffix included. A name of 40 characters passes; one
    /// of 41 is logged and dropped, not shortened.
    /// </summary>
    public const int MaxLongitudNombre = 40;

    public static MyAnalytic? instance;

    public string version = "3";
    public char[] charsToUnderscore = { '.', ' ' };
    public readonly List<string> queue = new();
    public bool initialized;

    // The readiness answer arrives on a worker thread; it and every send decision take this lock.
    private readonly object gate = new();
    /// <summary>
    /// Guarded by gate. The lock is re-entrant, which lets OnDependencias call SendEvent while
    /// holding it.
    /// </summary>
    private IAnalyticsSdk? analytics;
    private ISocialSdk? social;

    /// <summary>Finishes when the readiness answer has been handled (replay included).</summary>
    public Task Readiness { get; private set; } = Task.CompletedTask;

    public override void Awake()
    {
        // A second live instance removes itself; one already destroyed does not block its
        // successor.
        if (instance != null && instance != this && !instance.isDestroyed)
        {
            Game.Destroy(gameObject);
            return;
        }
        instance = this;
        Game.DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start()
    {
        // Keeps a duplicate rejected in Awake from starting a second check.
        if (instance != this) return;
        version = ReplaceAllInvalidChars(Game.Device.AppVersion ?? "");
        lock (gate)
        {
            analytics = Game.Services.Get<IAnalyticsSdk>();
            social = Game.Services.Get<ISocialSdk>();
        }
        if (analytics == null)
        {
            Log.Error("MyAnalytic - No analytics SDK; events stay queued");
            return;
        }
        Task<DependencyStatus> check;
        try { check = analytics.CheckAndFixDependenciesAsync(); }
        catch (Exception e)
        {
            Log.Error("MyAnalytic - Could not check analytics dependencies: " + e.Message);
            return;
        }
        // The continuation also runs when the check fails or is cancelled, so OnDependencias has
        // to examine the task's outcome.
        Readiness = check.ContinueWith(OnDependencias, TaskScheduler.Default);
    }

    private void OnDependencias(Task<DependencyStatus> t)
    {
        // Result is read only after success, since it would throw otherwise. A cancelled task has
        // no Exception, hence the fallback text.
        var status = t.IsCompletedSuccessfully ? t.Result.ToString() : t.Exception?.GetBaseException().Message ?? "cancelled";
        if (!t.IsCompletedSuccessfully || t.Result != DependencyStatus.Available)
        {
            Log.Error("MyAnalytic - Could not resolve all analytics dependencies: " + status);
            return;
        }
        lock (gate)
        {
            // Must be true before the replay, or SendEvent would put the names back in the queue.
            // Holding the lock keeps new events from overtaking the queued ones.
            initialized = true;
            var pendientes = queue.ToArray();
            queue.Clear();
            foreach (var msg in pendientes) SendEvent(msg);
        }
    }

    public string ReplaceAllInvalidChars(string s)
    {
        // One character replaces one, so the length is unchanged: "1.2.3" becomes "1_2_3".
        foreach (var c in charsToUnderscore) s = s.Replace(c, '_');
        return s;
    }

    /// <summary>
    /// Level 7 with version "1_2" gives "Scene_07_v1_2".
    /// </summary>
    public void SeeScene(int nivel) => SendEvent(string.Format(CultureInfo.InvariantCulture, "Scene_{0:00}_v{1}", nivel, version));
    public void ShareScene(int nivel) => SendEvent(string.Format(CultureInfo.InvariantCulture, "Scene_Share_{0:00}_v{1}", nivel, version));
    public void SaveScene(int nivel) => SendEvent(string.Format(CultureInfo.InvariantCulture, "Scene_Save_{0:00}_v{1}", nivel, version));
    public void FreeStyle(string msg) => SendEvent(msg + "_v" + version);
    public void ClickShop(string msg) => SendEvent("OpenStore_" + msg + "_v" + version);
    public void ClickIncen(string msg) => SendEvent("ClickIncent_" + msg + "_v" + version);
    public void ClickIncenYes(string msg) => SendEvent("ClickIncentYES_" + msg + "_v" + version);
    public void ClickIncenNo(string msg) => SendEvent("ClickIncentNO_" + msg + "_v" + version);
    public void SendQueuedMessages(string msg) => SendEvent(msg);

    public void SendEvent(string msg)
    {
        msg ??= "";
        if (msg.Length > MaxLongitudNombre)
        {
            Log.Write("MyAnalytic - Más de cuarenta caracteres, msg: " + ReplaceAllInvalidChars(msg));
            return;
        }
        lock (gate)
        {
            if (!initialized)
            {
                queue.Add(ReplaceAllInvalidChars(msg));
                Log.Write("MyAnalytic - Queueing: " + msg);
                return;
            }
            // Start found a non-null SDK before initialized could become true. Separate try blocks
            // let the social SDK receive the event even if this call throws.
            try { analytics!.LogEvent(msg); }
            catch (Exception e) { Log.Write("MyAnalytic - " + e.Message); }
            try
            {
                if (social == null) throw new InvalidOperationException("no social SDK");
                social.LogAppEvent(msg);
            }
            catch (Exception e) { Log.Write("MyAnalytic - " + e.Message); }
        }
    }
}
