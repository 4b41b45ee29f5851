// CONTRACT STUB: the experience index. Signatures are fixed; the body is filled in with the index reading.
using Tessel.Engine;

namespace NativeComponents;

public sealed class MasterList : Component
{
    public enum PlaneOrientationPreference { Vertical = 0, Horizontal = 1, None = 2 }

    [System.Serializable]
    public sealed class Experience
    {
        public string Name = "";
        public string ExperienceURL = "";
        public string PlaceHolderURL = "";
        public string PlacementAdvice = "";
        public float MinScale;
        public float MaxScale;
        public float arrowTolerance = 0.5f;
        public float Version;
        public int ID;
        public string[] instructions = { "", "", "", "" };
    }

    public static string ServerBaseAddress = "http://127.0.0.1:8080";

    public bool UpToDate;
    public string designation = "";
    public Experience? currentExperience;
    public List<Experience>? Experiences;
    public bool waitingForDesignation = true;

    public Experience? CurrentExperience
    {
        get => currentExperience ?? (Experiences is { Count: > 0 } list ? list[0] : null);
        set => currentExperience = value;
    }

    public void DesignateExperience(string name) { }
}
