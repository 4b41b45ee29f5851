// Random and damaged input where it reaches the engine from outside: JSON text, content documents and packages.
// Whatever arrives, the engine's own refusal comes back (a format, content or package fault), never another exception,
// and reading costs memory in proportion to the input. CsCheck shrinks a failure to a small case and prints its seed.
using System.Text;
using CsCheck;
using Tessel.Engine.Tests.Content.Documents;
using Tessel.Engine.Tests.Content.Packages;

namespace Tessel.Engine.Tests.Fuzz;

[CollectionDefinition(nameof(FuzzTests), DisableParallelization = true)]
public sealed class FuzzCollection;

// Alone, so the memory a load takes is its own and not a neighbour's.
[Collection(nameof(FuzzTests))]
public sealed class FuzzTests
{
    /// <summary>The input with one stretch replaced: bytes cut, random bytes put in, or a piece of JSON syntax.</summary>
    internal static Gen<byte[]> Damaged(byte[] source) =>
        Gen.Select(Gen.Int[0, source.Length], Gen.Int[0, 24], Gen.Byte.Array[0, 24], Gen.Int[0, Pieces.Length - 1], Gen.Bool,
            (at, cut, noise, piece, syntax) =>
            {
                int end = Math.Min(source.Length, at + cut);
                byte[] put = syntax ? Encoding.UTF8.GetBytes(Pieces[piece]) : noise;
                var damaged = new byte[at + put.Length + source.Length - end];
                source.AsSpan(0, at).CopyTo(damaged);
                put.CopyTo(damaged, at);
                source.AsSpan(end).CopyTo(damaged.AsSpan(at + put.Length));
                return damaged;
            });

    private static readonly string[] Pieces =
    [
        "{", "}", "[", "]", "\"", ":", ",", "null", "-1", "1e999", "\"\\u0000\"", "\"\\ud800\"", new string('[', 300),
        "{\"ref\": \"\"}", "{\"asset\": \"../x\"}", "{\"type\": \"Gadget\"}", "\"" + new string('x', 5000) + "\"",
    ];

    private static readonly byte[] Document = Encoding.UTF8.GetBytes(TemplateReadingTests.Rocket);

    [Fact]
    public void Json_text_parses_or_is_refused_as_malformed_in_bounded_memory()
    {
        var inputs = Gen.OneOf(Damaged(Document), Gen.String[0, 400].Select(t => Encoding.UTF8.GetBytes(t)));
        inputs.Sample(bytes =>
        {
            string text = Encoding.UTF8.GetString(bytes);
            long before = GC.GetAllocatedBytesForCurrentThread();
            try { JsonItem.Parse(text); }
            catch (JsonFormatException) { }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < 64L * text.Length + (256 << 10), $"{allocated} bytes for {text.Length} characters");
        }, iter: 2000, threads: 1);
    }

    [Fact]
    public void A_damaged_template_reads_or_gives_a_content_fault()
    {
        var reader = new ContentReader(ContentKit.Registry());
        var assets = ContentKit.Package();
        Damaged(Document).Sample(bytes =>
        {
            JsonItem item;
            try { item = JsonItem.Parse(Encoding.UTF8.GetString(bytes)); }
            catch (JsonFormatException) { return; }
            try { reader.ReadTemplate(item, "damaged", assets); }
            catch (ContentException) { }
        }, iter: 2000, threads: 1);
    }

    [Fact]
    public void A_damaged_package_loads_or_is_refused_and_never_throws()
    {
        byte[] package = PackageKit.Package();
        long most = 0;
        Damaged(package).Sample(bytes =>
        {
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var load = PackageKit.Load(bytes);
            most = Math.Max(most, GC.GetTotalAllocatedBytes(precise: true) - before);
            if (load.error != null) Assert.IsType<PackageException>(load.exception, exactMatch: false);
        }, iter: 300, threads: 1);
        // The whole package loads in about half a megabyte; a damaged size field must not make a load take more.
        Assert.True(most < 8 << 20, $"one load of a {package.Length}-byte package allocated {most} bytes");
    }
}
