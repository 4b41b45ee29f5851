// Draws a closed unit circle in the object's x-z plane on its line renderer, redrawn whenever content changes the
// number of segments.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class CircleGenerator : Component
{
    // Authoring settings

    public int resolution;

    // Run-time state

    [NonSerialized] public int prev;

    private const float FullTurn = 6.2831855f;

    protected override void OnUpdate()
    {
        if (resolution == prev) return;
        Draw();
        prev = resolution;
    }

    // Helpers

    private void Draw()
    {
        var line = GetComponent<LineRenderer>();
        if (line == null) return;
        // No segments make no circle: the line is emptied rather than given a point of no place.
        if (resolution <= 0)
        {
            line.positionCount = 0;
            return;
        }
        line.positionCount = resolution + 1;
        for (int k = 0; k <= resolution; k++)
        {
            float a = (float)k / resolution * FullTurn;
            line.SetPosition(k, new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)));
        }
    }
}
