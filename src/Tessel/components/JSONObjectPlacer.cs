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
        parser!.StartRoutine(parser.Lookup((PathCommon ?? "") + extension, value => SetAxis(value, axis)));
    }

    private void SetAxis(string value, int axis)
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
