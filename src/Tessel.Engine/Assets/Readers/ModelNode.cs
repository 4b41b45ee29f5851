// One node of a loaded model: its place in the hierarchy, its local placement in engine axes, and the meshes
// (one per primitive of its glTF mesh) it draws with their materials.
namespace Tessel.Engine;

public sealed class ModelNode
{
    public string name = "";

    /// <summary>Index of the parent in <see cref="ModelAsset.nodes"/>, which always comes before its children; −1 for a root.</summary>
    public int parent = -1;

    public Vector3 localPosition = Vector3.zero;
    public Quaternion localRotation = Quaternion.identity;
    public Vector3 localScale = Vector3.one;

    /// <summary>Indices into <see cref="ModelAsset.meshes"/>, one per primitive; empty for a node that draws nothing.</summary>
    public int[] meshes = Array.Empty<int>();

    /// <summary>Indices into <see cref="ModelAsset.materials"/>, one for each entry of <see cref="meshes"/>.</summary>
    public int[] materials = Array.Empty<int>();

    /// <summary>The first mesh the node draws, or −1.</summary>
    public int mesh => meshes.Length > 0 ? meshes[0] : -1;

    public override string ToString() => name;
}
