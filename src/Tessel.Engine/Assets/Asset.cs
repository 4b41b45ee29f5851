// Base of shared data that components refer to (meshes, textures, materials, clips): named, never cloned
// with the objects that use it.
namespace Tessel.Engine;

public abstract class Asset
{
    public string name = "";

    public override string ToString() => name.Length > 0 ? name : GetType().Name;
}
