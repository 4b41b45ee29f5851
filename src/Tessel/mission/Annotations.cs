// Records for annotations placed in a lesson (a titled text at a place, with a trigger name and timing; one with a
// video address, one with a picture) and the lists content fills with them. Content carries them as data; the
// player itself reads none of them.
using Tessel.Engine;

[Serializable]
public class RenamedAnnotation
{
    public string title = "";
    public string bodyText = "";
    public Transform? location;
    public string trigger = "";
    public float delay;
    public float duration;
}

[Serializable]
public class VideoAnnotation : RenamedAnnotation
{
    public string videoURL = "";
}

[Serializable]
public class ImageAnnotation : RenamedAnnotation
{
    public Sprite? image;
}

/// <summary>A list of annotations; the list itself is content's to fill, so a new one holds none.</summary>
[Serializable]
public class AnnotationList<T> where T : RenamedAnnotation
{
    public List<T>? annotations;
}

[Serializable]
public class BasicAnnotationList : AnnotationList<RenamedAnnotation>
{
}

[Serializable]
public class ImageAnnotationList : AnnotationList<ImageAnnotation>
{
}

[Serializable]
public class VideoAnnotationList : AnnotationList<VideoAnnotation>
{
}
