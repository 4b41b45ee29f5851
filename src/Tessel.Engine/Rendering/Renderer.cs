// Base of everything drawn in 3D: its materials (shared, or its own instance once asked for) and world bounds.
namespace Tessel.Engine;

public abstract class Renderer : Component
{
    public Material[] sharedMaterials = Array.Empty<Material>();
    /// <summary>Which of the scene's lightmaps (<see cref="SceneLighting.lightmaps"/>) this renderer reads; -1 for none.</summary>
    public int lightmapIndex = -1;
    /// <summary>Where the renderer's uvs land in its lightmap: xy scale, zw offset.</summary>
    public Vector4 lightmapScaleOffset = new(1f, 1f, 0f, 0f);
    private bool _ownsFirstMaterial;
    // The material array this renderer made for itself, which it changes in place: an array given to it from
    // outside may be shared with others, so that one is copied before its first change.
    [NonSerialized] private Material[]? _ownArray;

    /// <summary>The first shared material; setting it replaces the first slot.</summary>
    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            _ownsFirstMaterial = false;
            if (value == null) { sharedMaterials = Array.Empty<Material>(); return; }
            if (sharedMaterials.Length == 0) sharedMaterials = _ownArray = new[] { value };
            else
            {
                if (!ReferenceEquals(sharedMaterials, _ownArray)) sharedMaterials = _ownArray = (Material[])sharedMaterials.Clone();
                sharedMaterials[0] = value;
            }
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use, so changing it leaves every
    /// other object that shares the asset as it was. Setting it makes the given material this renderer's own.</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterials.Length == 0) return null;
            if (!_ownsFirstMaterial)
            {
                var own = new Material(sharedMaterials[0]) { name = sharedMaterials[0].name + " (Instance)" };
                if (!ReferenceEquals(sharedMaterials, _ownArray)) sharedMaterials = _ownArray = (Material[])sharedMaterials.Clone();
                sharedMaterials[0] = own;
                _ownsFirstMaterial = true;
            }
            return sharedMaterials[0];
        }
        set
        {
            sharedMaterial = value;
            _ownsFirstMaterial = value != null;
        }
    }

    /// <summary>Layer bits decide which cameras draw it; this is the object's layer.</summary>
    public int layer => sceneObject.layer;

    /// <summary>Axis-aligned box around the drawn geometry, in world space.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Whether the renderer draws now: enabled, on an active object.</summary>
    public bool isVisible => isActiveAndEnabled;
}
