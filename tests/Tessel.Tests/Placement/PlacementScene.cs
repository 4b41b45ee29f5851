// The placement flow's scene built in code: index, permission, downloader, phases, layer switch, radar, scene parent,
// legacy interface and mover, an AR rig kept off until the flow starts it, and the platform stand-ins.
using NativeComponents;
using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Tests.Placement;

/// <summary>
/// Builds a complete placement scene in code, so each test starts from the same wired-up objects
/// and varies it through the constructor's arguments. The constructor resets process state,
/// installs the fake platform services, creates the objects the flow refers to, and adds the
/// manager last, assigning its references by hand. Tests then call StartGranted to get past the
/// permission, aim the camera with PointCamera, and read the outcome through VisiblePhases and
/// Events. PointCamera needs the flow to have taken its AR camera first, so it comes after the
/// start.
/// </summary>
internal sealed class PlacementScene : IDisposable
{
    public readonly TestWorld t = new();
    public readonly FakeARPlatform ar = new();
    public readonly FakeCameraPermission permission = new();
    public readonly RecordingHostBridge host = new();
    public readonly RecordingAnalytics analytics = new();

    public readonly MasterList index;
    public readonly MasterList.Experience experience;
    public readonly BundleDownloader downloader;
    public readonly SceneObject flow;
    public readonly ObjectPhaser phaser;
    public readonly IntroPlacementManager manager;
    /// <summary>
    /// The position in this array is the phase number, which is why VisiblePhases can be compared
    /// directly with FlowPhase values.
    /// </summary>
    public readonly SceneObject[] phases = new SceneObject[8];
    public readonly SceneObject sceneParent;
    public readonly SceneObject legacyUI;
    public readonly ModelMover legacyMover;
    public readonly RadarArrow radar;
    public readonly Camera startupCamera;
    public readonly SceneObject rig;
    public readonly Camera arCamera;
    public readonly Text status;
    public readonly Text center;
    public readonly Slider loadBar;
    public readonly Text toast;

    /// <param name="debugContent">Sets the placement manager's test templates, so nothing is downloaded.</param>
    /// <param name="arRigInScene">False leaves the scene without a session controller; the flow makes one from a template.</param>
    public PlacementScene(bool debugContent = true, bool arRigInScene = true, float version = 1.3f,
        float minScale = 0.5f, float maxScale = 2.5f, string contentUrl = "http://127.0.0.1:9/content")
    {
        // Clears what an earlier scene left behind, so it has to run before the fakes are
        // installed.
        ProcessState.Reset();
        ARLayers.NameLayers();
        Platform.SetAR(ar);
        Platform.SetCameraPermission(permission);
        Platform.SetHost(host);
        Platform.SetAnalytics(analytics);

        var w = t.world;
        // The index is driven by hand: the tests choose the entry and when it is handed over.
        index = t.Add<MasterList>("MasterList");
        // Disabled so that it does not run its own updates; tests set UpToDate and call the
        // manager themselves.
        index.enabled = false;
        // The placeholder address is the content address with a suffix, so "/content" goes with
        // "/content_placeholder".
        experience = new MasterList.Experience
        {
            Name = "Tower", ExperienceURL = contentUrl, PlaceHolderURL = contentUrl + "_placeholder",
            MinScale = minScale, MaxScale = maxScale, Version = version, arrowTolerance = 0.5f,
        };
        index.currentExperience = experience;
        // The list holds the same object as currentExperience, so a change made through either is
        // seen through both.
        index.Experiences = new List<MasterList.Experience> { experience };

        t.Add<PermissionsManager>("PermissionsManager");
        downloader = t.Add<BundleDownloader>("BundleDownloader");
        radar = t.Add<RadarArrow>("Radar");
        sceneParent = t.Create("SceneParent");
        legacyUI = t.Create("LegacyUI");
        legacyMover = t.Add<ModelMover>("LegacyMover");
        startupCamera = t.Add<Camera>("StartupCamera");

        var toaster = t.Create("Toast", typeof(TesselToast));
        toast = t.Add<Text>("ToastText", toaster.transform);

        rig = arRigInScene ? w.CreateObject("ARRig") : SceneObject.CreateTemplate("ARRig");
        // The rig is switched off before it gets its session controller, so AR does not begin
        // until the flow activates it.
        if (arRigInScene) rig.SetActive(false);
        rig.AddComponent<ARSessionController>();
        var cameraObject = arRigInScene ? w.CreateObject("ARCamera", rig.transform) : SceneObject.CreateTemplate("ARCamera", rig.transform);
        arCamera = cameraObject.AddComponent<Camera>();
        // A narrow mask, so that tests can tell when the flow has opened the camera to all layers.
        arCamera.cullingMask = 1;
        cameraObject.transform.localPosition = new Vector3(0f, 1.5f, 0f);

        var layers = t.Add<LayerVisibility>("LayerVisibility");
        // Without a rig in the scene, arCamera belongs to a template, so the layer switch is left
        // without a camera here.
        if (arRigInScene) layers.ARCamera = arCamera;

        status = t.Add<Text>("Status");
        center = t.Add<Text>("Center");
        loadBar = t.Add<Slider>("LoadBar");

        flow = w.CreateObject("Flow");
        phaser = flow.AddComponent<ObjectPhaser>();
        for (int i = 0; i < phases.Length; i++)
        {
            phases[i] = t.Create("Phase " + i);
            // The braces after ActiveAlone add to the list that the new phase already holds; they
            // do not assign a new one.
            phaser.phases.Add(new ObjectPhaser.Phase { name = "Phase " + i, ActiveAlone = { phases[i] } });
        }
        // Added after the phaser on the same object, once all eight phases are filled in.
        manager = flow.AddComponent<IntroPlacementManager>();
        manager.SceneParent = sceneParent;
        manager.cameraInstanceToKill = startupCamera.sceneObject;
        manager.loadBar = loadBar;
        manager.statusTextDisplay = status;
        manager.centerScreenInstructions = center;
        manager.LegacyBaseUI = new[] { legacyUI };
        manager.LegacyModelMover = legacyMover.sceneObject;
        // Set only when the rig is a template; otherwise the flow has to find the rig that is
        // already in the scene.
        if (!arRigInScene) manager.androidCameraPrefabToSpawn = rig;
        if (debugContent)
        {
            manager.DebugPlaceholder = Template("Placeholder");
            manager.DebugAssetBundle = Template("Content");
        }
    }

    /// <summary>
    /// Makes a root with one child, so "Content" gets a child named "Content part". Both are
    /// templates and not objects in the world.
    /// </summary>
    public static SceneObject Template(string name)
    {
        var root = SceneObject.CreateTemplate(name);
        SceneObject.CreateTemplate(name + " part", root.transform);
        return root;
    }

    /// <summary>The camera the flow took for AR.</summary>
    public Transform cameraTransform => manager.cameraTransform!;

    /// <summary>
    /// Sets the world pose; a positive pitch looks down. At height 1.5 and 45 degrees, the view
    /// meets a floor at y = 0 a distance of 1.5 ahead.
    /// </summary>
    public void PointCamera(Vector3 position, float pitchDown)
    {
        cameraTransform.position = position;
        cameraTransform.rotation = Quaternion.Euler(pitchDown, 0f, 0f);
    }

    /// <summary>
    /// Reads the objects' active flags and not the phaser's own state, in ascending order, so
    /// comparing with a one-element array also proves that no other phase is showing.
    /// </summary>
    public int[] VisiblePhases() => Enumerable.Range(0, phases.Length).Where(i => phases[i].activeSelf).ToArray();

    /// <summary>Starts with the camera allowed, hands the index over and lets the placeholder arrive.</summary>
    public PlacementScene StartGranted(bool handOver = true)
    {
        // The permission is set before the first step so that the flow finds it granted in that
        // frame. With handOver false the method stops there, and the test supplies the placeholder
        // when it chooses.
        permission.status = CameraPermissionStatus.Authorized;
        t.Step();
        if (handOver)
        {
            index.UpToDate = true;
            manager.DownloadPlaceholder(experience.PlaceHolderURL);
            t.Step();
        }
        return this;
    }

    /// <summary>
    /// Keeps the recorded order, so an index into the result is the occurrence, counted from 0.
    /// </summary>
    public (string name, KeyValuePair<string, object?>[] values)[] Events(string name) =>
        analytics.events.Where(e => e.name == name).ToArray();

    /// <summary>
    /// Throws when the event occurred too few times or when the key is missing or repeated, so a
    /// wrong expectation fails the test at once.
    /// </summary>
    public object? Value(string eventName, string key, int occurrence = 0) =>
        Events(eventName)[occurrence].values.Single(v => v.Key == key).Value;

    public void Dispose()
    {
        // The same reset as in the constructor, so the fakes and static state do not reach tests
        // that do not use this scene.
        ProcessState.Reset();
    }
}
