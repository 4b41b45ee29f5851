// Fixtures for the launch lesson's tests: a world with a screen canvas and a camera, the lesson's panel built as
// content builds it, and a probe action that records what its stage asks of it.
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Mission;

internal sealed class MissionKit
{
    public readonly TestWorld tw;
    public readonly Canvas canvas;

    public MissionKit(double step = TestWorld.DefaultStep)
    {
        tw = new TestWorld(step);
        tw.world.MakeCurrent();
        tw.world.screen.SetSize(540, 960);
        canvas = tw.Add<Canvas>("Canvas");
    }

    public World world => tw.world;
    public InputState input => InputState.Get(tw.world);

    /// <summary>A rect from (x, y) of size (w, h) in its parent, measured from the parent's bottom-left corner.</summary>
    public RectTransform Rect(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var obj = world.CreateObject(name, parent ?? canvas.transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.zero;
        rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    public static AnimatorController Triggers(params string[] names)
    {
        var controller = new AnimatorController("Triggers");
        foreach (var n in names) controller.AddParameter(n, AnimatorControllerParameterType.Trigger);
        controller.AddLayer("Base").stateMachine.AddState("Idle");
        return controller;
    }

    /// <summary>The panel with every reference set: title, body in a 200-unit tall rect under a canvas group,
    /// drag image, unfold and backup skip buttons, an animator with the panel's triggers.</summary>
    public EducationPanel Panel(bool withAnimator = true, bool withScroll = false)
    {
        var root = Rect("Panel", 20, 500, 500, 400);
        if (withAnimator)
            root.sceneObject.AddComponent<Animator>().runtimeAnimatorController =
                Triggers(EducationPanel.AdvanceTrigger, EducationPanel.ToggleFoldTrigger, "ShowLB");
        var panel = root.sceneObject.AddComponent<EducationPanel>();
        panel.title = Rect("Title", 0, 350, 500, 50, root.transform).sceneObject.AddComponent<Text>();
        var view = Rect("View", 0, 100, 500, 200, root.transform);
        var bodyRect = Rect("Body", 0, 0, 500, 200, view.transform);
        panel.body = bodyRect.sceneObject.AddComponent<Text>();
        panel.cg = view.sceneObject.AddComponent<CanvasGroup>();
        if (withScroll)
        {
            // A body twice the view's height, hung from its top: half of it is hidden below.
            bodyRect.anchorMin = bodyRect.anchorMax = bodyRect.pivot = new Vector2(0, 1);
            bodyRect.anchoredPosition = Vector2.zero;
            bodyRect.sizeDelta = new Vector2(500, 400);
            var scroll = view.sceneObject.AddComponent<ScrollRect>();
            scroll.content = bodyRect;
            scroll.horizontal = false;
            scroll.movementType = ScrollMovementType.Clamped;
            panel.autoScrollRect = scroll;
        }
        panel.dragImage = Rect("DragImage", 0, 0, 100, 100, root.transform).sceneObject.AddComponent<Image>();
        panel.unfoldButton = Rect("Unfold", 400, 0, 100, 100, root.transform).sceneObject;
        panel.backupSkipButton = Rect("BackupSkip", 400, 0, 100, 100, root.transform).sceneObject;
        panel.backupSkipButton.SetActive(false);
        return panel;
    }

    public ProbeAction Probe(string name, bool complete = false, Sprite? image = null)
    {
        var action = tw.Add<ProbeAction>(name);
        action.complete = complete;
        action.Image = image;
        return action;
    }

    /// <summary>Whether the trigger was fired since the last look; looking clears it.</summary>
    public static bool Fired(Animator animator, string trigger)
    {
        bool set = animator.IsTriggerSet(trigger);
        animator.ResetTrigger(trigger);
        return set;
    }
}

/// <summary>An action whose completion the test sets, writing each call it receives into <see cref="calls"/>.</summary>
public sealed class ProbeAction : EducationAction
{
    public bool complete;
    public readonly List<string> calls = new();
    public int completions;

    protected override void OnCreate() => OnComplete.AddListener(() => completions++);

    public override bool IsComplete
    {
        get
        {
            calls.Add("IsComplete");
            return complete;
        }
    }

    public override void SetActive() => calls.Add($"SetActive active={sceneObject.activeSelf}");
    public override void SetInactive(bool reset) => calls.Add($"SetInactive {reset} active={sceneObject.activeSelf}");
    public override void Down(Vector2 position) => calls.Add($"Down {position.x} {position.y}");
    public override void Drag(Vector2 position) => calls.Add($"Drag {position.x} {position.y}");
    public override void Up(Vector2 position) => calls.Add($"Up {position.x} {position.y}");
}
