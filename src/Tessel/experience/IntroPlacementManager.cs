// The placement flow: camera permission, AR start, placeholder and content downloads, and the hand-over to the content.
using System.Collections;
using NativeComponents;
using Tessel;
using Tessel.Engine;

[Tessel.ContentType]
public sealed partial class IntroPlacementManager : Component
{
    /// <summary>
    /// These defaults are held apart from the live texts below so that ResetProcessState can
    /// restore them after SetStatusText has replaced one.
    /// </summary>
    public const string DefaultLookingForSurface =
        "Move the camera around slowly to help lock onto your chosen surface. The object will appear on-screen in your environment.";
    public const string DefaultPostFoundSurface =
        "You can now walk around it, get up-close, examine every detail, even scale it up or down.";
    public const string DefaultTroubleFindingSurface = "Move your camera slowly, or\ntry a different surface.";
    public const string AssetsUnresolvedToast = "Couldn't resolve assets. Trying again.";
    /// <summary>Content from this framework version on carries its own manipulator and interface.</summary>
    public const double CurrentFrameworkVersion = 1.29;

    /// <summary>
    /// Static, so a text set through SetStatusText outlives this component and a scene change,
    /// until it is set again or ResetProcessState runs.
    /// </summary>
    public static string stringLookingForSurface = DefaultLookingForSurface;
    public static string stringPostFoundSurface = DefaultPostFoundSurface;
    public static string stringTroubleFindingSurface = DefaultTroubleFindingSurface;

    public ObjectPhaser? phaser;
    public MasterList? masterList;
    public PermissionsManager? permissionsManager;
    public SceneObject? cameraInstanceToKill;
    public SceneObject? iosCameraPrefabToSpawn;
    public SceneObject? androidCameraPrefabToSpawn;
    /// <summary>
    /// Set by StartARandDownload from the rig's camera. The surface search casts its ray from here,
    /// so AR has to start before BeginScanning; the rig can also vanish later, hence the existence
    /// checks where it is used.
    /// </summary>
    public Transform? cameraTransform;
    public Slider? loadBar;
    public Text? statusTextDisplay;
    public SceneObject[] LegacyBaseUI = Array.Empty<SceneObject>();
    public SceneObject? LegacyModelMover;
    public Text? centerScreenInstructions;
    public string statusText = "";
    public SceneObject? SceneParent;
    public SceneObject? MeshPreviewPrefab;
    public SceneObject? MeshPreviewInstance;
    public SceneObject? AssetBundlePrefab;
    public SceneObject? AssetBundleInstance;
    public float timeSinceStart;
    public SceneObject? DebugAssetBundle;
    public SceneObject? DebugPlaceholder;
    /// <summary>
    /// isOverSurface follows the latest ray. isPlaced is set by TapToPlace and ends both search
    /// routines. isDownloaded is set when the content package is delivered, even if no instance can
    /// then be made from it.
    /// </summary>
    public bool isOverSurface, isPlaced, isDownloaded;
    public Plane currentPlane = new(Vector3.down, 0f);
    /// <summary>
    /// Kept so that RestartDownload can stop the running download routine before it starts another.
    /// </summary>
    [NonSerialized] public Routine? bundleDownload;
    public string currentSectionCompleted = "Startup";
    /// <summary>
    /// Zero means "not yet": leaving counts as during the download when the start time is set and
    /// the end time is still 0, and a session time is sent only when the experience's start time is
    /// above 0.
    /// </summary>
    public float startTimeOfAssetBundleExperience, startBundleDownloadTime, endBundleDownloadTime, timeOfLastPlaneSeen;
    /// <summary>
    /// Both limits count from timeOfLastPlaneSeen: below 10 s the scanning screen shows, from 10 s
    /// the trouble hint, and from 16 s a floor is assumed. At 12 s the hint is up and has 4 s left.
    /// </summary>
    public const float secondsUntilDisplay = 10f;
    public const float secondsUntilFakeIt = 16f;

    /// <summary>
    /// One debug object is enough to make this false, and MasterList then reads its built-in index
    /// without fetching or waiting for a designation.
    /// </summary>
    public bool ShouldDownload => DebugAssetBundle == null && DebugPlaceholder == null;

    public static void ResetProcessState()
    {
        stringLookingForSurface = DefaultLookingForSurface;
        stringPostFoundSurface = DefaultPostFoundSurface;
        stringTroubleFindingSurface = DefaultTroubleFindingSurface;
    }

    private float now => world.time.time;

    /// <summary>Framework versions are single precision; widening 1.29f gives just under 1.29, so such content counts as
    /// legacy. Without a selected experience the version reads 0: legacy.</summary>
    private bool isCurrentFramework => (masterList?.CurrentExperience?.Version ?? 0f) >= CurrentFrameworkVersion;

    /// <summary>
    /// Looks up the flow's partners, then asks for the camera permission without prompting; the
    /// answer arrives in DecidePermissionDisplay, which picks the next screen or starts AR.
    /// </summary>
    protected override void OnStart()
    {
        isOverSurface = false;
        LogAnalyticsCompletedSection("Startup");
        LogAppVersion();

        permissionsManager = world.FindFirst<PermissionsManager>(true);
        masterList = world.FindFirst<MasterList>(true);
        phaser = GetComponent<ObjectPhaser>();
        if (permissionsManager == null) Log.Error("Proper permissions handling requires a permissions manager named PermissionsManager!");
        if (masterList == null) Log.Error("Dynamic AR experience loading requires a master list object!");
        if (phaser == null) Log.Error("UI control phaser missing!");
        // The check comes after all three errors, so one run reports every missing partner. The
        // flow then stops before any permission check.
        if (permissionsManager == null || masterList == null || phaser == null) return;

        // Shown before the check begins: should the callback come at once, showing StartUp
        // afterwards would cover the screen it chose.
        phaser.ShowOnlyPhase(FlowPhase.StartUp);
        permissionsManager.PassivePermissionCheckWithCallback(DecidePermissionDisplay);
    }

    protected override void OnUpdate() => timeSinceStart += world.time.deltaTime;

    /// <summary>
    /// Only Authorized moves the flow on by itself. NotDetermined leaves the user on the enable
    /// screen until EnableCamera is called, and Denied ends at the refusal screen.
    /// </summary>
    public void DecidePermissionDisplay(PermissionsManager.PermissionStatus status)
    {
        switch (status)
        {
            case PermissionsManager.PermissionStatus.Authorized:
                StartARandDownload();
                break;
            case PermissionsManager.PermissionStatus.Denied:
                phaser?.ShowOnlyPhase(FlowPhase.CameraRefused);
                break;
            case PermissionsManager.PermissionStatus.NotDetermined:
                phaser?.ShowOnlyPhase(FlowPhase.EnableCamera);
                break;
        }
    }

    /// <summary>
    /// Runs the active check, whose answer is a plain yes or no and goes to ShouldSpawnARCamera, so
    /// the undetermined case cannot come back from here.
    /// </summary>
    public void EnableCamera()
    {
        if (permissionsManager == null)
        {
            Log.Error("Proper permissions handling requires a permissions manager named PermissionsManager!");
            return;
        }
        permissionsManager.ActivePermissionCheckWithCallback(ShouldSpawnARCamera);
    }

    public void ShouldSpawnARCamera(bool didGrantPermission)
    {
        if (didGrantPermission) StartARandDownload();
        else phaser?.ShowOnlyPhase(FlowPhase.CameraRefused);
    }

    /// <summary>
    /// Reached from either permission path once the camera is allowed. A session controller already
    /// in the scene wins over the Android template. With neither, the error is logged,
    /// cameraTransform keeps its value and the download still starts.
    /// </summary>
    public void StartARandDownload()
    {
        phaser?.ShowOnlyPhase(FlowPhase.Downloading);

        SceneObject? rig = null;
        var controller = world.FindFirst<ARSessionController>(true);
        if (controller != null)
        {
            rig = controller.sceneObject;
            // Content may keep the session off until the camera is allowed; switching it on starts tracking.
            rig.SetActive(true);
            controller.enabled = true;
        }
        else if (androidCameraPrefabToSpawn != null)
        {
            rig = world.Instantiate(androidCameraPrefabToSpawn);
        }
        else
        {
            Log.Error("No AR session controller in the scene and no AR camera template to make one from");
        }

        var arCamera = rig?.GetComponentInChildren<Camera>(true);
        if (arCamera != null)
        {
            // Starts with every layer visible; ContinueAfterDownload later takes single layers out
            // of this mask.
            arCamera.cullingMask = Layers.All;
            cameraTransform = arCamera.transform;
        }
        else if (rig != null)
        {
            Log.Error($"The AR camera rig \"{rig.name}\" has no camera");
        }

        if (cameraInstanceToKill != null) world.Destroy(cameraInstanceToKill);

        // The waiting time in the analytics is measured from here. RestartDownload leaves this
        // value alone, so after a restart the reported time also covers the earlier attempt.
        startBundleDownloadTime = now;
        LogAnalyticsCompletedSection("Start Bundle Download");
        bundleDownload = StartRoutine(DownloadContent());
    }

    /// <summary>
    /// Waits for the placeholder, fits the parent's scale to the entry's limits, requests the
    /// content, and clears the package cache once the placeholder is placed. The content itself
    /// arrives through SpawnAssetBundle, not through this routine.
    /// </summary>
    private IEnumerator DownloadContent()
    {
        // The index starts the placeholder's download; the content waits for it so the placeholder always comes first.
        while (!MeshPreviewInstance.Exists()) yield return null;

        var experience = masterList?.CurrentExperience;
        if (SceneParent != null && experience != null)
        {
            var t = SceneParent.transform;
            // Only x is compared, but all three axes are set. With limits 0.5 and 2.5, an x of 0.2
            // gives a uniform 0.5, an x of 3 gives 2.5, and 1 stays as it is.
            if (t.localScale.x < experience.MinScale) t.localScale = Vector3.one * experience.MinScale;
            if (t.localScale.x > experience.MaxScale) t.localScale = Vector3.one * experience.MaxScale;
        }

        var downloader = world.FindFirst<BundleDownloader>(true);
        if (downloader == null)
        {
            Log.Error("Downloading the experience requires a BundleDownloader in the scene");
            yield break;
        }
        downloader.PullAssetBundle(SetLoadProgress, SpawnAssetBundle, "");

        while (!isPlaced) yield return null;
        PackageCache.Get(world).ClearCache();
    }

    /// <summary>
    /// Called by MasterList once an entry is chosen. It passes no progress callback, so the load
    /// bar shows the content's download alone. The instance SpawnPlaceholder makes is what releases
    /// the wait in DownloadContent.
    /// </summary>
    public void DownloadPlaceholder(string URL)
    {
        var downloader = world.FindFirst<BundleDownloader>(true);
        if (downloader == null)
        {
            Log.Error("Downloading the experience requires a BundleDownloader in the scene");
            return;
        }
        downloader.PullAssetBundle(null, SpawnPlaceholder, URL);
    }

    /// <summary>Throws when there is nothing to make, so the downloader reports it and tries again.</summary>
    public void SpawnPlaceholder(SceneObject? g)
    {
        // The debug object takes precedence over the downloaded template, even when both are
        // present.
        var template = DebugPlaceholder ?? g ?? throw new InvalidOperationException("the placeholder package holds no object template");
        if (SceneParent == null) throw new InvalidOperationException("IntroPlacementManager has no SceneParent to put the placeholder under");
        MeshPreviewPrefab = template;
        var instance = world.Instantiate(template, SceneParent.transform);
        MeshPreviewInstance = instance;
        // Stays hidden until placeSceneParent gets a hit. At local zero it sits exactly on the
        // parent, which is the object the search moves.
        instance.SetActive(false);
        instance.transform.localPosition = Vector3.zero;
    }

    public void SetLoadProgress(float progress)
    {
        if (loadBar != null) loadBar.value = progress;
    }

    /// <summary>
    /// Unlike SpawnPlaceholder, this catches its own failures: it warns, shows a toast and starts
    /// DownloadContent again, so the downloader sees no exception from the code inside the try.
    /// </summary>
    public void SpawnAssetBundle(SceneObject? g)
    {
        // Set before anything can fail, because RaycastForSurfaces waits for it before showing the
        // start screen. That is why ContinueAfterDownload tests for the instance and not for this
        // flag.
        isDownloaded = true;
        try
        {
            endBundleDownloadTime = now;
            LogAnalytic("Completed Download Time", new KeyValuePair<string, object?>[]
            {
                new("Time Waited", endBundleDownloadTime - startBundleDownloadTime),
                new("ExperienceName", GetExperienceName()),
            });
            var template = DebugAssetBundle ?? g ?? throw new InvalidOperationException("the content package holds no object template");
            if (SceneParent == null) throw new InvalidOperationException("IntroPlacementManager has no SceneParent to put the content under");
            AssetBundlePrefab = template;
            var instance = world.Instantiate(template, SceneParent.transform);
            AssetBundleInstance = instance;
            instance.transform.localPosition = Vector3.zero;
            // The content waits hidden under the parent, and so follows its placement, until
            // ContinueAfterDownload shows it.
            instance.SetActive(false);
        }
        catch (Exception e)
        {
            Log.Warning($"IntroPlacementManager: the content could not be made: {e.Message}");
            LogAnalytic("Error", new KeyValuePair<string, object?>[]
            {
                new("Name", "Couldn't spawn asset bundle."),
                new("ExperienceName", GetExperienceName()),
            });
            TesselToast.DisplayToast(AssetsUnresolvedToast, 4f);
            // The placeholder already exists at this point, so the new routine passes its first
            // wait at once and requests the content again.
            StartRoutine(DownloadContent());
        }
        LogAnalyticsCompletedSection("Downloaded Bundle");
    }

    /// <summary>
    /// The two routines work as a pair: the ray search sets isPlaced on its first counted hit,
    /// which ends the trouble timer, and the timer puts an assumed floor in currentPlane, which the
    /// ray search hands to its next cast.
    /// </summary>
    public void BeginScanning()
    {
        phaser?.ShowOnlyPhase(FlowPhase.Scanning);
        StartRoutine(RaycastForSurfaces());
        StartRoutine(TroubleFindingPlane());
    }

    /// <summary>
    /// placeSceneParent calls this on the first hit, after it has set isOverSurface. Without a
    /// surface isPlaced stays unchanged, so the search goes on.
    /// </summary>
    public void TapToPlace()
    {
        if (isOverSurface)
        {
            isPlaced = true;
            var animator = MeshPreviewInstance.Exists() ? MeshPreviewInstance.GetComponent<Animator>() : null;
            animator?.SetBool("IsManipulating", false);
            // The arrow follows the parent while only the placeholder shows; ContinueAfterDownload
            // points it at the content.
            world.FindFirst<RadarArrow>(true)?.SetTrackedObject(SceneParent);
        }
        LogAnalyticsCompletedSection("Placeholder Placed");
        SetLegacyModelMoverActive(!isCurrentFramework);
    }

    /// <summary>
    /// Switches from placeholder to content. Content of the current framework also has the
    /// placeholder's pose moved onto the parent and the legacy interface switched off; legacy
    /// content keeps both as they are.
    /// </summary>
    public void ContinueAfterDownload()
    {
        // A content template that could not be made leaves isDownloaded set, so the start control can be reached
        // before any content exists; starting then would leave the user with nothing, half switched over.
        if (!AssetBundleInstance.Exists())
        {
            Log.Warning("ContinueAfterDownload: there is no content to show yet");
            return;
        }

        phaser?.ShowOnlyPhase(FlowPhase.Running);
        if (MeshPreviewInstance.Exists()) MeshPreviewInstance.SetActive(false);
        statusTextDisplay?.sceneObject.SetActive(false);
        AssetBundleInstance.SetActive(true);

        var layers = world.FindFirst<LayerVisibility>(true);
        if (layers != null) layers.HideLayer(ARLayers.PlaneVisualsName);
        else Log.Warning("IntroPlacementManager: no LayerVisibility in the scene; the surface visuals stay visible");
        world.FindFirst<RadarArrow>(true)?.SetTrackedObject(AssetBundleInstance);

        LogAnalyticsCompletedSection("Experience Started");
        // OnDestroy measures the session's length from this moment and sends none while it is 0.
        startTimeOfAssetBundleExperience = now;
        SetLegacyModelMoverActive(false);

        if (isCurrentFramework && SceneParent != null && MeshPreviewInstance.Exists())
        {
            SetLegacyUIActive(false);
            var placeholder = MeshPreviewInstance.transform;
            // All three values are read before the parent moves: the placeholder hangs under it,
            // so its world position and rotation would shift with the parent and the copy would be
            // wrong.
            Vector3 position = placeholder.position;
            Vector3 scale = placeholder.localScale;
            Quaternion rotation = placeholder.rotation;
            var parent = SceneParent.transform;
            parent.position = position;
            parent.localScale = scale;
            parent.rotation = rotation;
            placeholder.position = Vector3.zero;
            placeholder.rotation = Quaternion.identity;
            placeholder.localScale = Vector3.one;
        }

        // Only the surfaces' colliders leave the view: the mask keeps whatever else was hidden, such as the
        // surface visuals hidden just above on the same camera.
        var arCamera = cameraTransform != null ? cameraTransform.GetComponent<Camera>() : null;
        // Clears one bit and keeps the rest: for a layer numbered 3 the bit is 8, and a mask of 15
        // becomes 7.
        if (arCamera != null) arCamera.cullingMask &= ~(1 << ARLayers.DetectedPlanes);
    }

    /// <summary>
    /// Drops any content and downloads it again. isPlaced is not touched, so an object already
    /// placed keeps its spot and the new routine does not wait for placement again.
    /// </summary>
    public void RestartDownload()
    {
        if (AssetBundleInstance.Exists())
        {
            world.Destroy(AssetBundleInstance);
            AssetBundleInstance = null;
            // With the template gone, RestartExperience refuses to run until new content has
            // arrived.
            AssetBundlePrefab = null;
            isDownloaded = false;
        }
        // ReadyToStart promises delivered content, which no longer holds here.
        if (phaser != null && phaser.CurrentPhase == FlowPhase.ReadyToStart) phaser.ShowOnlyPhase(FlowPhase.Scanning);
        if (loadBar != null) loadBar.value = 0f;
        // Stopped before the new routine starts, so the stored routine and its successor do not
        // both request the content.
        StopRoutine(bundleDownload);
        bundleDownload = StartRoutine(DownloadContent());
    }

    /// <summary>
    /// Makes a new copy from the template kept by SpawnAssetBundle, without any download.
    /// </summary>
    public void RestartExperience()
    {
        if (AssetBundlePrefab == null || SceneParent == null)
        {
            Log.Warning("RestartExperience: there is no content to restart");
            return;
        }
        var fresh = world.Instantiate(AssetBundlePrefab, SceneParent.transform);
        // The old copy goes only after the new one is made, so if Instantiate throws, the running
        // content stays.
        if (AssetBundleInstance.Exists()) world.Destroy(AssetBundleInstance);
        AssetBundleInstance = fresh;
    }

    /// <summary>
    /// The index matches the position in an entry's instructions, which MasterList passes in one by
    /// one. 0 and 1 change the display at once; 2 and 3 are only stored, and show when the trouble
    /// hint or the found surface next writes its text. Other indices are ignored.
    /// </summary>
    public void SetStatusText(int index, string text)
    {
        switch (index)
        {
            case 0:
                if (centerScreenInstructions != null) centerScreenInstructions.text = text;
                break;
            case 1:
                stringLookingForSurface = text;
                if (statusTextDisplay != null) statusTextDisplay.text = text;
                break;
            case 2:
                stringTroubleFindingSurface = text;
                break;
            case 3:
                stringPostFoundSurface = text;
                break;
        }
    }

    /// <summary>
    /// Turned on when the surface search begins and off when current-framework content starts.
    /// Entries that are gone are skipped, so one destroyed object does not stop the others.
    /// </summary>
    public void SetLegacyUIActive(bool active)
    {
        if (LegacyBaseUI == null) return;
        foreach (var ui in LegacyBaseUI)
            if (ui.Exists()) ui.SetActive(active);
    }

    /// <summary>
    /// Switches through the ModelMover component's own SetActive, not the object's; without the
    /// object or the component nothing happens.
    /// </summary>
    public void SetLegacyModelMoverActive(bool active)
    {
        var mover = LegacyModelMover.Exists() ? LegacyModelMover.GetComponent<ModelMover>() : null;
        mover?.SetActive(active);
    }

    /// <summary>
    /// Finds the object by name and sets the trigger on its own animator. A missing object or
    /// animator gives a warning and leaves everything unchanged.
    /// </summary>
    public void TriggerAnimationOnObject(string objectName, string trigger)
    {
        var target = world.FindObject(objectName);
        if (target == null)
        {
            Log.Warning("Could not find " + objectName + " scenenode");
            return;
        }
        var animator = target.GetComponent<Animator>();
        if (animator == null)
        {
            Log.Warning("No animator on " + objectName + " scenenode");
            return;
        }
        animator.SetTrigger(trigger);
    }
}
