// The launch lesson's pre-launch steps, bound from content one by one: the hangar fading after placement, the taxi
// (the hangar slides away while the launch pad slides in), raising the rocket to the vertical, fuelling with its
// gauge, and the swap of the static scenery for the animated launch rig with the launch button placed before the
// user. All motion is stepped once per frame, so its length follows the frame rate; the routines stepping it are
// in EducationMissionControl.Routines.cs.
using NativeComponents.Utilities;
using Tessel.Engine;

public sealed partial class EducationMissionControl
{
    public const string HiddenLayerName = "ARSceneNode";
    public const string HangarTerrainName = "Hangar_Terrain";
    public const string FixturesName = "fixtures";
    public const string ShowLaunchButtonTrigger = "ShowLB";

    private const float HangarFadeDelaySeconds = 3.5f;
    private const float HangarFadeStepSeconds = 0.05f;
    private const float TaxiDistance = 40f;
    private const float LaunchButtonDistance = 16f;
    private const float LaunchButtonTiltDegrees = 70f;

    // --- Pre-launch scenery (authoring settings) ---

    public SceneObject? HangarScene;
    public SceneObject? LaunchPadScene;
    public SceneObject? Hangar;
    public SceneObject? GeometryParent;
    public SceneObject? FalconParent;
    /// <summary>The launch rig, inactive until the rocket is fuelled.</summary>
    public SceneObject? LaunchController;
    /// <summary>The fuel gauge's bar, scaled along y from 0 to 1; its parent is the whole gauge.</summary>
    public SceneObject? fuelBar;
    public SceneObject? LaunchButton;
    /// <summary>Replaces the launch pad fixtures' material during the taxi.</summary>
    public Material? cutoutMaterial;
    /// <summary>The raised rocket's local rotation, Euler degrees.</summary>
    public Vector3 GoVerticalEndRotationEuler;
    public SceneObject? SkipButton;

    // --- Operations content calls ---

    /// <summary>The content is placed: the scenery takes its pose, the hangar fades, and the camera stops drawing
    /// the placement's own layer.</summary>
    public void HangarPlaced()
    {
        if (GeometryParent != null)
        {
            var g = GeometryParent.transform;
            transform.SetPositionAndRotation(g.position, g.rotation);
            g.localPosition = Vector3.zero;
            g.localRotation = Quaternion.Euler(0f, 45f, 0f);
        }
        if (Hangar != null) StartRoutine(_hangarFade.isRunning ? new HangarFadeBody(this) : Restarted(_hangarFade));
        var camera = world.FindFirst<Camera>();
        if (camera != null)
        {
            int layer = Layers.NameToLayer(HiddenLayerName);
            // Without such a layer there is nothing to hide.
            camera.cullingMask = layer >= 0 ? ~(1 << layer) : Layers.All;
        }
    }

    public void TaxiDone() => StartRoutine(_taxi.isRunning ? new TaxiBody(this) : Restarted(_taxi));

    public void verticalDone() => StartRoutine(_raise.isRunning ? new RaiseBody(this) : Restarted(_raise));

    /// <summary>Shows the launch button's panel animation, fills the gauge and disables the skip button for good.</summary>
    public void fuelingDone()
    {
        panel?.panelAnimTrigger(ShowLaunchButtonTrigger);
        StartRoutine(_fuel.isRunning ? new FuelBody(this) : Restarted(_fuel));
        var button = SkipButton?.GetComponentInChildren<Button>(includeInactive: true);
        if (button != null) button.enabled = false;
    }

    /// <summary>Swaps the static scenery for the launch rig and puts the launch button before the user.</summary>
    public void ReadyForLaunch()
    {
        LaunchController?.SetActive(true);
        if (LaunchPadScene != null)
        {
            LaunchPadScene.GetComponentsInChildren(_padRenderers);
            foreach (var r in _padRenderers) r.sceneObject.SetActive(false);
        }
        HangarScene?.SetActive(false);
        FalconParent?.SetActive(false);
        launchControl = world.FindFirst<EducationLaunchController>();
        if (LaunchButton != null)
        {
            LaunchButton.SetActive(true);
            PlaceLaunchButton(LaunchButton.transform);
        }
    }

    // --- Helpers ---

    private readonly List<MeshRenderer> _padRenderers = new();

    protected override void OnInstantiated()
    {
        // The pad's renderers, gathered by the taxi and the launch, as many as the whole pad holds.
        int pad = LaunchPadScene != null ? LaunchPadScene.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Length : 0;
        _padRenderers.EnsureCapacity(pad);
        _taxi.Reserve(pad);
        PrepareInvoke(nameof(AdvanceStage));
    }

    private void PlaceLaunchButton(Transform b)
    {
        var p = b.parent;
        var camera = world.FindFirst<Camera>();
        if (p == null || camera == null) return;
        float h = b.position.y;
        var d = camera.transform.position - p.position;
        var flat = new Vector3(d.x, 0f, d.z);
        b.position = p.position + flat;
        b.localPosition = b.localPosition.normalized * LaunchButtonDistance;
        var at = b.position;
        b.position = new Vector3(at.x, h, at.z);
        b.LookAt(b.position - flat.normalized - 3.5f * Vector3.up, Vector3.up);
        var e = b.localEulerAngles;
        b.localEulerAngles = new Vector3(LaunchButtonTiltDegrees, e.y, e.z);
    }

    private static void SetAlpha(Material? material, float alpha)
    {
        if (material == null) return;
        var c = material.color;
        material.color = new Color(c.r, c.g, c.b, alpha);
    }
}
