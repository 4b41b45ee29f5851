// The lesson's on-screen panel: the current stage's title and description (or an information point's), folding
// away for a stage without description and unfolding again at the next one, scrolling long text by itself,
// showing the picture of the gesture to perform, and telling the mission controller when a skip is allowed.
// Its animator carries the triggers "Advance" (a new stage is coming), "Toggle Fold" and "ShowLB"; the
// "Advance" animation calls DisplayStage when the new text should appear.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class EducationPanel : Component
{
    public const string AdvanceTrigger = "Advance";
    public const string ToggleFoldTrigger = "Toggle Fold";

    private const float ScrollHoldSeconds = 5f;
    private const float ScrollStepSeconds = 0.1f;
    // Units of the body's rectangle scrolled per step.
    private const float ScrollUnitsPerStep = 4f;

    // --- Authoring settings ---

    public Text? title;
    /// <summary>Shows the gesture picture; required when an action of a shown stage has an image.</summary>
    public Image? dragImage;
    /// <summary>Shows the description; the height of its rectangle sets the scroll step.</summary>
    public Text? body;
    /// <summary>When set, long descriptions scroll by themselves.</summary>
    public ScrollRect? autoScrollRect;
    /// <summary>The button that folds and unfolds the panel.</summary>
    public SceneObject? unfoldButton;
    /// <summary>Shown instead of <see cref="unfoldButton"/> while a stage without description is shown.</summary>
    public SceneObject? backupSkipButton;
    /// <summary>Opacity of the body: 1 while a description shows, 0 without.</summary>
    public CanvasGroup? cg;

    // --- Run-time state ---

    [NonSerialized] public Routine? scrollRoutine;
    /// <summary>The stage or information point shown.</summary>
    [NonSerialized] public EducationStage? es;
    [NonSerialized] public Animator? anim;
    [NonSerialized] public bool isUnfolded = true;
    /// <summary>Folded by a stage without description; unfolds at the next stage that has one.</summary>
    [NonSerialized] public bool isForcedFolded;
    /// <summary>False between SetStage and DisplayStage: the controller refuses a skip then.</summary>
    [NonSerialized] public bool readyToSkip = true;

    private readonly WaitForSeconds _scrollHold = new(ScrollHoldSeconds);
    private readonly WaitForSeconds _scrollStep = new(ScrollStepSeconds);

    // --- Life cycle ---

    protected override void OnCreate() => anim = GetComponent<Animator>();

    protected override void OnStart()
    {
        // Every page the lesson can show, laid out once unseen now, so that turning to one mid-lesson allocates nothing.
        var mission = world.FindFirst<EducationMissionControl>(includeInactive: true);
        if (mission == null) return;
        foreach (var stage in mission.stages)
        {
            if (stage == null) continue;
            title?.ReserveLayout(stage.title);
            body?.ReserveLayout(stage.description);
        }
        foreach (var point in mission.infoPoints)
        {
            if (point == null) continue;
            title?.ReserveLayout(point.title);
            body?.ReserveLayout(point.bodyText);
        }
    }

    // --- Operations peers and content call ---

    /// <summary>Announces a new stage: fires "Advance" and refuses skips until DisplayStage. False without an animator.</summary>
    public bool SetStage(EducationStage es)
    {
        this.es = es;
        if (anim == null) return false;
        anim.SetTrigger(AdvanceTrigger);
        readyToSkip = false;
        return true;
    }

    /// <summary>Puts the announced stage on screen; content calls it (an event of the "Advance" animation).</summary>
    public void DisplayStage()
    {
        readyToSkip = true;
        var layout = GetComponentInChildren<VerticalLayoutGroup>();
        if (layout != null) layout.enabled = true;
        stopScrolling();
        if (autoScrollRect != null) autoScrollRect.verticalNormalizedPosition = 1f;
        if (es == null) return;

        if (string.IsNullOrEmpty(es.description))
        {
            if (cg != null) cg.alpha = 0f;
            if (isUnfolded)
            {
                toggleUnfold();
                isForcedFolded = true;
                if (unfoldButton != null)
                {
                    unfoldButton.SetActive(false);
                    backupSkipButton?.SetActive(true);
                }
            }
        }
        else
        {
            if (cg != null) cg.alpha = 1f;
            if (unfoldButton != null)
            {
                unfoldButton.SetActive(true);
                backupSkipButton?.SetActive(false);
            }
            // A panel the user folded stays folded; only one this call folded unfolds again.
            if (!isUnfolded && isForcedFolded)
            {
                toggleUnfold();
                isForcedFolded = false;
            }
        }

        if (title != null) title.text = es.title ?? "";
        if (body != null) body.text = es.description ?? "";

        // An information point has no actions: the drag image keeps its state and nothing scrolls.
        if (es.actions == null) return;
        for (int i = 0; i < es.actions.Count; i++)
        {
            var action = es.actions[i];
            if (action != null && action.Image != null)
            {
                if (dragImage != null)
                {
                    dragImage.sceneObject.SetActive(true);
                    dragImage.sprite = action.Image;
                }
                break;
            }
            dragImage?.sceneObject.SetActive(false);
        }

        if (autoScrollRect != null)
        {
            if (_autoScroll.isRunning) _autoScroll = new AutoScrollBody(this);
            _autoScroll.Reset();
            scrollRoutine = StartRoutine(_autoScroll);
        }
    }

    /// <summary>Shows an information point: a stage of its title and body, without actions, announced as any stage is.</summary>
    public void DisplayInfoPoint(InfoPoint a)
    {
        // One record serves every point: the panel reads only the latest announced one.
        var point = _infoStage;
        point.title = a.title;
        point.description = a.bodyText;
        SetStage(point);
    }

    /// <summary>Folds or unfolds the panel (the unfold button).</summary>
    public void toggleUnfold()
    {
        isUnfolded = !isUnfolded;
        anim?.SetTrigger(ToggleFoldTrigger);
    }

    /// <summary>Stops the auto-scroll, if one runs (the user took the scroll view).</summary>
    public void stopScrolling()
    {
        if (scrollRoutine == null) return;
        StopRoutine(scrollRoutine);
        scrollRoutine = null;
    }

    /// <summary>Fires trigger <paramref name="s"/> on the panel's animator ("ShowLB" before the launch button shows).</summary>
    public void panelAnimTrigger(string s) => anim?.SetTrigger(s);

    // --- Helpers ---

    private readonly EducationStage _infoStage = new() { Narration = new(), actions = null, time = 0f };
    private AutoScrollBody _autoScroll;

    public EducationPanel() => _autoScroll = new AutoScrollBody(this);

    /// <summary>The auto-scroll, kept and started again at each stage: a frame, the layout group off, a frame, the
    /// top for 5 s, then four units of the body's height further every 0.1 s to the bottom.</summary>
    private sealed class AutoScrollBody : RoutineBody
    {
        private readonly EducationPanel _p;
        private ScrollRect? _view;
        private float _step;

        public AutoScrollBody(EducationPanel p) : base(p) => _p = p;

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    return Yield(null, 1);
                case 1:
                {
                    // The layout group would put the text back each frame; the scroll view moves it from here on.
                    var layout = _p.GetComponentInChildren<VerticalLayoutGroup>();
                    if (layout != null) layout.enabled = false;
                    return Yield(null, 2);
                }
                case 2:
                    _view = _p.autoScrollRect!;
                    _view.verticalNormalizedPosition = 1f;
                    return Yield(_p._scrollHold, 3);
                case 3:
                {
                    _view!.verticalNormalizedPosition = 1f;
                    float height = _p.body != null ? _p.body.rectTransform.rect.height : 0f;
                    if (!(height > 0f)) return End();
                    _step = ScrollUnitsPerStep / height;
                    goto case 4;
                }
                case 4:
                    if (!(_view!.verticalNormalizedPosition > 0f)) return End();
                    _view.verticalNormalizedPosition = Math.Max(0f, _view.verticalNormalizedPosition - _step);
                    return Yield(_p._scrollStep, 4);
                default:
                    return End();
            }
        }
    }
}
