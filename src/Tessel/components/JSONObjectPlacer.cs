// Sets its object's local position from three values of a realtime data source, axis by axis; an invalid value
// falls back to a default coordinate and may hide the object or show a toast.
using System.Globalization;
using NativeComponents;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class JSONObjectPlacer : Component
{
    public const float ErrorToastSeconds = 2f;

    // --- Authoring settings ---

    public string PathCommon = "";
    public string xExtension = "";
    public string yExtension = "";
    public string zExtension = "";
    public GenericJSONParser? parser;
    public bool DeactivateIfInvalid;
    public bool ErrorIfInvalid;
    public Vector3 DefaultLocalPos;

    // --- Operations content calls ---

    public void PlaceObject()
    {
        if (parser == null)
        {
            Log.Error($"JSONObjectPlacer on \"{name}\": no parser is set, so the object stays where it is.");
            return;
        }
        Request(xExtension, 0);
        Request(yExtension, 1);
        Request(zExtension, 2);
    }

    // --- Helpers ---

    private void Request(string? extension, int axis)
    {
        if (string.IsNullOrEmpty(extension)) return;
        string path = PathOf(axis, extension);
        // With data in hand the axis is set at once, as a lookup would in the same call; before the first data, a
        // lookup started on the parser waits for it.
        if (parser!.TryLookupNow(path, out var node))
        {
            if (node != null) SetAxis(GenericJSONParser.ValueSpanOf(node), axis);
        }
        else AwaitData(path, axis);
    }

    // Apart from the request, so only a lookup that waits makes the callback that captures its axis.
    private void AwaitData(string path, int axis) => parser!.StartRoutine(parser.Lookup(path, value => SetAxis(value, axis)));

    // Each axis's full path and the two pieces it was joined from, so a placement every few seconds joins nothing.
    private readonly (string? common, string? extension, string path)[] _paths = new (string?, string?, string)[3];

    private string PathOf(int axis, string extension)
    {
        ref var p = ref _paths[axis];
        if (!ReferenceEquals(p.common, PathCommon) || !ReferenceEquals(p.extension, extension))
            p = (PathCommon, extension, (PathCommon ?? "") + extension);
        return p.path;
    }

    private void SetAxis(ReadOnlySpan<char> value, int axis)
    {
        var position = transform.localPosition;
        // The lookup hands numbers over in invariant form, so only that form is read back.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float coordinate))
        {
            if (ErrorIfInvalid) TesselToast.DisplayToast("Error in data format: " + "XYZ"[axis] + " axis.", ErrorToastSeconds);
            if (DeactivateIfInvalid) sceneObject.SetActive(false);
            coordinate = axis == 0 ? DefaultLocalPos.x : axis == 1 ? DefaultLocalPos.y : DefaultLocalPos.z;
        }
        if (axis == 0) position.x = coordinate;
        else if (axis == 1) position.y = coordinate;
        else position.z = coordinate;
        transform.localPosition = position;
    }
}
