// The entry point by extension: which reader each file goes to, the names it gives, and the errors it raises.
using System.Text;
using Tessel.Engine.Tests.Audio;

namespace Tessel.Engine.Tests.Assets;

/// <summary>
/// Feeds in-memory files to AssetReaders.Read and checks which asset type comes back, how it is
/// named and what a refusal reports. The extension alone selects the reader, whatever its case; the
/// content is then judged by that reader. Fixtures are built in code, so no test touches the disk.
/// </summary>
public class AssetReadersTests
{
    private static byte[] Wav() => WavBytes.File(WavBytes.Fmt(1, 1, 8000, 16), WavBytes.Data(new byte[8]));

    /// <summary>
    /// Names drop the folder, with either slash, and only the last extension: "data/levels.v2.json"
    /// becomes "levels.v2".
    /// </summary>
    public static TheoryData<string, byte[], Type, string> Files => new()
    {
        { "images/Logo.PNG", PngWriter.Encode(AssetFixtures.Corners()), typeof(Texture2D), "Logo" },
        { "models/box.glb", GlbWriter.Encode([("Box", MeshPrimitives.Cube(), null)]), typeof(ModelAsset), "box" },
        { "models\\cube.gltf", Encoding.UTF8.GetBytes(AssetFixtures.CubeJson(AssetFixtures.DataUri(AssetFixtures.CubeBuffer()))), typeof(ModelAsset), "cube" },
        { "sounds/beep.wav", Wav(), typeof(AudioClip), "beep" },
        { "readme.txt", "hello"u8.ToArray(), typeof(TextAsset), "readme" },
        { "data/levels.v2.json", "{}"u8.ToArray(), typeof(TextAsset), "levels.v2" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Each_extension_goes_to_its_reader_and_the_asset_is_named_after_the_file(string fileName, byte[] file, Type type, string name)
    {
        var asset = AssetReaders.Read(fileName, new MemoryStream(file));
        Assert.IsType(type, asset);
        Assert.Equal(name, ((Asset)asset).name);
    }

    [Theory]
    [InlineData("models/robot.fbx", "unsupported asset type \".fbx\"")]
    [InlineData("LICENSE", "unsupported asset type: the file name has no extension")]
    [InlineData("sounds/broken.ogg", "is neither a WAV file")]
    [InlineData("images/broken.png", "does not start with the PNG signature")]
    [InlineData("models/broken.glb", "neither a binary glTF")]
    public void Refusals_name_the_file_as_the_caller_gave_it(string fileName, string fault)
    {
        // The same junk bytes serve all rows: the first two fail on the name, the others inside
        // the reader their extension chose.
        var e = Assert.Throws<AssetFormatException>(() => AssetReaders.Read(fileName, new MemoryStream("not really"u8.ToArray())));
        // The full path is kept here, unlike in an asset's name.
        Assert.Equal(fileName, e.file);
        Assert.Contains(fault, e.problem);
    }

    [Fact]
    public void A_gltf_reads_its_related_files_through_the_callback()
    {
        string? asked = null;
        var json = Encoding.UTF8.GetBytes(AssetFixtures.CubeJson("cube.bin"));
        var model = (ModelAsset)AssetReaders.Read("models/cube.gltf", new MemoryStream(json), path =>
        {
            asked = path;
            return new MemoryStream(AssetFixtures.CubeBuffer());
        });
        // The callback gets the uri as written in the JSON, without the model's "models/" folder.
        Assert.Equal("cube.bin", asked);
        // Six faces with four corners of their own make 24.
        Assert.Equal(24, model.meshes[0].vertexCount);
    }
}
