// The placement flow's surface search: the centre ray that puts the placeholder on the first surface, and the trouble timer.
using System.Collections;
using NativeComponents;
using NativeComponents.Utilities;
using Tessel.Engine;

public sealed partial class IntroPlacementManager
{
    /// <summary>How far below a level camera the floor is assumed when no surface turns up.</summary>
    public const float assumedFloorDrop = 2f;

    public IEnumerator RaycastForSurfaces()
    {
        SetLegacyUIActive(true);
        SetLegacyModelMoverActive(false);
        if (!cameraTransform.Exists())
        {
            Log.Error("IntroPlacementManager: scanning needs the AR camera; start AR first");
            yield break;
        }

        while (true)
        {
            // The rig can go with a scene change while the search runs.
            if (!cameraTransform.Exists()) yield break;
            var ray = new Ray(cameraTransform.position, cameraTransform.forward);
            bool didHit = RaycastingTools.RaycastForARPlanes(ray, ref currentPlane, out var hitPoint, MasterList.PlaneOrientationPreference.None);
            placeSceneParent(hitPoint, didHit);
            if (isPlaced) break;
            yield return null;
        }

        if (statusTextDisplay != null) statusTextDisplay.text = stringPostFoundSurface;
        while (!isDownloaded) yield return null;
        phaser?.ShowOnlyPhase(FlowPhase.ReadyToStart);
    }

    public IEnumerator TroubleFindingPlane()
    {
        timeOfLastPlaneSeen = now;
        while (!isPlaced)
        {
            float t = now - timeOfLastPlaneSeen;
            if (t < secondsUntilDisplay)
            {
                if (phaser != null && phaser.CurrentPhase != FlowPhase.Scanning) phaser.ShowPhase(FlowPhase.Scanning);
            }
            else if (t < secondsUntilFakeIt)
            {
                if (phaser != null && phaser.CurrentPhase != FlowPhase.TroubleFindingSurface)
                {
                    phaser.ShowOnlyPhase(FlowPhase.TroubleFindingSurface);
                    if (statusTextDisplay != null) statusTextDisplay.text = stringTroubleFindingSurface;
                }
            }
            else
            {
                phaser?.ShowOnlyPhase(FlowPhase.Scanning);
                if (cameraTransform.Exists())
                {
                    Vector3 eye = cameraTransform.position;
                    Vector3 ahead = eye + cameraTransform.forward;
                    // A camera looking level or up would put the floor at or above the eyes; assume one below instead.
                    if (!(ahead.y < eye.y)) ahead.y = eye.y - assumedFloorDrop;
                    currentPlane = new Plane(Vector3.up, ahead);
                }
                yield break;
            }
            yield return null;
        }
    }

    public void placeSceneParent(Vector3 place, bool didHit)
    {
        // Hits before the placeholder exists do not count as seen, so the trouble hint may still come.
        if (!MeshPreviewInstance.Exists())
        {
            isOverSurface = false;
            return;
        }

        isOverSurface = didHit;
        MeshPreviewInstance.SetActive(didHit);
        if (!didHit) return;

        if (!isPlaced) TapToPlace();
        timeOfLastPlaneSeen = now;

        if (SceneParent == null) return;
        var parent = SceneParent.transform;
        parent.position = place;
        parent.rotation = Quaternion.FromToRotation(Vector3.forward, currentPlane.normal);
        parent.Rotate(90f, 0f, 0f, Space.Self);
        if (cameraTransform.Exists()) SceneObjectTools.LookAroundY(SceneParent, cameraTransform);
    }
}
