using System.Collections;
using FrostMasks.App.filters.accessories;
using FrostMasks.App.filters.tracking;
using FrostMasks.Engine;
using FrostMasks.Engine.Animation;
using FrostMasks.Engine.Core;
using FrostMasks.Engine.Routines;
using FrostMasks.Platform.FaceTracking;

namespace FrostMasks.App.filters.detectors;

/// <summary>
/// The shape every expression detector shares: it watches the tracked face of its own object while
/// enabled and, while the face is tracked, feeds the face's coefficients (times
/// <see cref="coefficientScale"/>) to its <see cref="ranges"/>; a range that fires runs its action on
/// the detector — usually <see cref="StartReaction"/>, which shows <see cref="filterObj"/> and runs
/// <see cref="waiter"/> to hide it again.
/// </summary>
public abstract class ARExpressionDetector : Component
{
    public float m_CoefficientScale = 100f;
    public GameObject? filterObj;
    public bool AnimationStarted;
    public ARFace? m_Face;
    /// <summary>Seconds a reaction lasts when <see cref="filterObj"/> carries no animation.</summary>
    public float reactionSeconds = 4f;

    public readonly List<BlendShapeRange> ranges = new();

    private readonly List<ExpressionRule> rules = new();
    private ARSession? session;
    private bool listening;

    public float coefficientScale
    {
        get => m_CoefficientScale;
        set => m_CoefficientScale = value;
    }

    /// <summary>Whether the face is tracked and the detector enabled, as of the last update.</summary>
    public bool isFaceVisible { get; private set; }

    protected ARExpressionDetector()
    {
        foreach (var r in DefaultRanges()) ranges.Add(r);
    }

    /// <summary>The expression rule a member ships with; the screen layout may replace it.</summary>
    protected abstract IEnumerable<BlendShapeRange> DefaultRanges();

    public override void Awake() => m_Face = GetComponent<ARFace>();

    public override void OnEnable()
    {
        m_Face ??= GetComponent<ARFace>();
        UpdateVisibility();
        if (listening) return;
        session = Game.FindObjectOfType<ARSession>();
        if (m_Face != null) m_Face.updated += OnUpdated;
        if (session != null) session.stateChanged += OnSystemStateChanged;
        listening = true;
    }

    public override void OnDisable()
    {
        if (!listening) return;
        if (m_Face != null) m_Face.updated -= OnUpdated;
        if (session != null) session.stateChanged -= OnSystemStateChanged;
        session = null;
        listening = false;
    }

    public void OnUpdated(ARFace face)
    {
        UpdateVisibility();
        UpdateFaceFeatures();
    }

    public void OnSystemStateChanged(FaceSessionState state) => UpdateVisibility();

    public void UpdateVisibility()
    {
        isFaceVisible = enabled && m_Face != null && m_Face.trackingState == FaceTrackingState.Tracking;
    }

    public virtual void UpdateFaceFeatures()
    {
        if (rules.Count != ranges.Count || rules.Where((r, i) => r.Range != ranges[i]).Any())
        {
            rules.Clear();
            rules.AddRange(ranges.Select(r => new ExpressionRule(r)));
        }
        if (!isFaceVisible || m_Face == null)
        {
            foreach (var r in rules) r.Reset();
            return;
        }
        foreach (var rule in rules)
        {
            if (rule.Observe(m_Face.GetBlendShape(rule.Range.BlendShape) * m_CoefficientScale))
                rule.Range.Action.Execute(this);
        }
    }

    /// <summary>Shows the reacting object and starts the routine that hides it; ignored while one runs.</summary>
    public virtual void StartReaction()
    {
        if (AnimationStarted || filterObj == null) return;
        AnimationStarted = true;
        filterObj.SetActive(true);
        var animator = filterObj.GetComponent<Animator>();
        if (animator?.ClipNames.FirstOrDefault() is { } clip) animator.Play(clip);
        filterObj.GetComponent<ParticleEmitter>()?.Play();
        StartCoroutine(waiter());
    }

    public void ShowFilterObject() => filterObj?.SetActive(true);

    public void HideFilterObject() => filterObj?.SetActive(false);

    /// <summary>The reaction: as long as the object's animation lasts (else a few seconds), then hide it.</summary>
    public virtual IEnumerator waiter()
    {
        yield return new WaitForSeconds(ReactionLength());
        filterObj?.SetActive(false);
        yield return new WaitForSeconds(0.2f);
        AnimationStarted = false;
    }

    protected float ReactionLength()
    {
        var animator = filterObj?.GetComponent<Animator>();
        return animator?.current is { } clip ? Math.Max(0f, clip.length - animator.time) : reactionSeconds;
    }

    protected static IEnumerable<BlendShapeRange> Both(BlendShapeLocationEnum left, BlendShapeLocationEnum right, float low, int count, string method = nameof(StartReaction))
    {
        yield return new BlendShapeRange(left, low, 100f, count, new ActionExecutor(method));
        yield return new BlendShapeRange(right, low, 100f, count, new ActionExecutor(method));
    }
}
