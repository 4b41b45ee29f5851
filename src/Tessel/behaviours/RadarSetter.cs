// Lets content retarget, restyle or switch the screen-edge arrow through bound events.
using Tessel.Engine;

/// <summary>
/// Each operation gets the arrow from Arrow() and hands it one value, or does nothing when none is
/// found.
/// </summary>
[Tessel.ContentType]
public sealed class RadarSetter : Component
{
    public RadarArrow? RadarArrowInstance;

    public void SetRadarTarget(SceneObject? target)
    {
        if (Arrow() is { } arrow) arrow.SetTrackedObject(target);
    }

    public void SetRadarSprite(Sprite? s)
    {
        if (Arrow() is { } arrow) arrow.SetSprite(s);
    }

    /// <summary>
    /// A share of the view: at 0.5, a target counts as off screen below -0.5 or above 1.5.
    /// </summary>
    public void SetRadarRange(float range)
    {
        if (Arrow() is { } arrow) arrow.SetTolerance(range);
    }

    public void SetRadarHideDistance(float distance)
    {
        if (Arrow() is { } arrow) arrow.SetMinimumDistance(distance);
    }

    public void SetRadarActive(bool active)
    {
        if (Arrow() is { } arrow) arrow.enabled = active;
    }

    /// <summary>
    /// Searches only while no live arrow is held; inactive ones count, so a hidden arrow can be set
    /// too.
    /// </summary>
    private RadarArrow? Arrow()
    {
        if (!RadarArrowInstance.Exists()) RadarArrowInstance = world.FindFirst<RadarArrow>(includeInactive: true);
        return RadarArrowInstance;
    }
}
