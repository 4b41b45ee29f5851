// Preview: takes the placement flow straight to running content, for authors iterating on an experience. It is no
// second flow: the camera is granted and the host designates as usual, the flow downloads the placeholder and the
// content itself, and once both are there this driver does what the user's scan and start tap would: puts the scene
// parent on the floor ahead of the device through the flow's own placing (which places the placeholder, facing the
// device), and starts the content. The flow's analytics thus show the sections it passes.
using System.Globalization;
using NativeComponents;
using Tessel.Desktop.Simulation;

namespace Tessel.Desktop.Authoring;

public sealed class PreviewDriver : Component
{
    /// <summary>How far ahead of the device, along the floor, the content stands.</summary>
    public const float DistanceAhead = 1.5f;

    /// <summary>Game time the index, the placeholder and the content get to arrive before the preview says what is
    /// missing; a loopback server delivers in a few frames.</summary>
    public const float ArrivalSeconds = 15f;

    public SimulatedAR? ar;
    /// <summary>The name the host designates; null when it takes the index's first entry or the user picks.</summary>
    public string? designated;

    /// <summary>A run without a window ends when the preview cannot start; a window stays open on the fault.</summary>
    public bool quitOnFailure;

    public bool started { get; private set; }
    /// <summary>Why the preview could not start, once it could not.</summary>
    public string? failure { get; private set; }
    private bool _failed;
    private bool _nameChecked;
    private float _waited;

    protected override void OnUpdate()
    {
        var manager = world.FindFirst<IntroPlacementManager>(true);
        var index = world.FindFirst<MasterList>(true);
        if (manager == null || index == null)
        {
            Fail("the app's first scene has no placement flow to preview in");
            return;
        }
        if (!_nameChecked && index.Experiences is { } list)
        {
            _nameChecked = true;
            if (designated != null && !list.Any(e => e.Name == designated))
                Fail($"there is no experience named \"{designated}\" in the index (an experience that does not pack is left out of it); "
                    + $"the index holds {(list.Count == 0 ? "none" : string.Join(", ", list.Select(e => "\"" + e.Name + "\"")))}");
        }
        if (_failed) return;
        bool ready = manager.MeshPreviewInstance.Exists() && manager.isDownloaded && manager.AssetBundleInstance.Exists()
            && manager.cameraTransform.Exists() && manager.SceneParent != null;
        if (!ready)
        {
            // Waiting in the interactive picker is the user's time, not the content's.
            if (index.waitingForDesignation && index.Experiences != null) return;
            _waited += world.time.deltaTime;
            if (_waited >= ArrivalSeconds) Fail(Missing(manager, index));
            return;
        }
        Start(manager, index.CurrentExperience!);
    }

    private void Start(IntroPlacementManager manager, MasterList.Experience experience)
    {
        var camera = manager.cameraTransform!;
        Vector3 ahead = camera.forward;
        ahead.y = 0f;
        // Looking straight down, the top of the view is where the device faces.
        if (ahead.sqrMagnitude < 1e-6f) ahead = new Vector3(camera.up.x, 0f, camera.up.z);
        ahead = ahead.normalized;
        Vector3 eye = camera.position;
        var place = new Vector3(eye.x + ahead.x * DistanceAhead, FloorHeight(eye), eye.z + ahead.z * DistanceAhead);

        // The size the content has at scale 1, held within the experience's limits the way the flow holds it.
        float scale = 1f;
        if (scale < experience.MinScale) scale = experience.MinScale;
        if (experience.MaxScale > 0f && scale > experience.MaxScale) scale = experience.MaxScale;
        // Current content takes its size from the placeholder (the user's pinch scales it); older content keeps the
        // scene parent's.
        bool current = experience.Version >= IntroPlacementManager.CurrentFrameworkVersion;
        manager.SceneParent!.transform.localScale = Vector3.one * (current ? 1f : scale);
        manager.MeshPreviewInstance!.transform.localScale = Vector3.one * (current ? scale : 1f);

        // The floor found where the device looks: the flow's placing faces the scene parent to the device.
        manager.currentPlane = new Plane(Vector3.up, place);
        manager.placeSceneParent(place, true);
        manager.ContinueAfterDownload();
        started = true;
        enabled = false;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"preview: \"{experience.Name}\" running at ({place.x:0.00}, {place.y:0.00}, {place.z:0.00}), scale {scale:0.##}"));
    }

    /// <summary>The floor is the lowest level surface of the room; without a room, the flow's assumed floor, 2 m
    /// below the eye.</summary>
    private float FloorHeight(Vector3 eye)
    {
        float? floor = null;
        if (ar != null)
            foreach (var s in ar.surfaces)
                if (s.alignment == PlaneAlignment.Horizontal && s.normal.y > 0.9f && (floor == null || s.center.y < floor))
                    floor = s.center.y;
        return floor ?? eye.y - 2f;
    }

    private static string Missing(IntroPlacementManager manager, MasterList index)
    {
        string name = index.CurrentExperience?.Name is string n ? $"\"{n}\"" : "the experience";
        if (index.Experiences == null)
            return $"the experience index did not arrive within {ArrivalSeconds:0} s" + (index.lastFetchFailure is string why ? $" ({why})" : "");
        if (!manager.MeshPreviewInstance.Exists())
            return $"the placeholder of {name} did not arrive within {ArrivalSeconds:0} s; the preview needs a placeholder package that holds an object template";
        if (!manager.AssetBundleInstance.Exists())
            return $"the content of {name} did not arrive or could not be made within {ArrivalSeconds:0} s";
        return $"the AR camera of the flow did not start within {ArrivalSeconds:0} s";
    }

    private void Fail(string reason)
    {
        _failed = true;
        enabled = false;
        failure = "preview: " + reason;
        Log.Error(failure);
        TesselToast.DisplayToast(failure, 10f);
        if (quitOnFailure) world.Quit();
    }
}
