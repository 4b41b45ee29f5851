// `tessel pack [--out DIR] [--content DIR] [--base-url URL]` and `tessel make-samples`: the authoring verbs.
namespace Tessel.Desktop;

/// <summary>
/// Turns command-line arguments into calls on the packer and the sample generators, and their
/// outcome into an exit code. Run reads the options, settles the content and output folders, then
/// hands over to Packer.Pack, which validates, builds and swaps in the output. MakeSamples writes
/// generated assets into the content folder, where a later pack picks them up. Both return 0 on
/// success and 2 when the arguments give no usable start; Run returns 1 when the pack itself fails.
/// </summary>
public static class PackCommand
{
    public const string DefaultOut = "out/content";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? content = null, outFolder = null, baseUrl = null;
        for (int i = 0; i < args.Count; i++)
        {
            // Moves the loop's own index, so the value is not read again as an option: for "--out
            // dist" i goes from 0 to 1 here and the loop goes on at 2. At the end of the list it
            // gives null.
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (args[i])
            {
                case "--out": outFolder = Next(); break;
                case "--content": content = Next(); break;
                case "--base-url": baseUrl = Next(); break;
                // Ends the run at once: later arguments are not looked at, while an unknown one
                // before it has already returned 2.
                case "-h" or "--help":
                    output.WriteLine("Usage: tessel pack [--out DIR] [--content DIR] [--base-url URL]\n\n" +
                        "Validates every experience under content/experiences and builds its content and placeholder packages\n" +
                        "and the experience index into DIR (default out/content beside content/; for a published folder's content or\n" +
                        "where that cannot be written, a cache in the data folder, where a run looks too), which then holds exactly what content/ makes;\n" +
                        "with any fault DIR is left as it was. Warnings (what a model loses, a placeholder that cannot be\n" +
                        "dragged) are printed after \"warning: \" and do not fail the pack. Without --base-url the index's addresses\n" +
                        "start with " + Packer.BaseToken + ", which the content server replaces with its own address.");
                    return 0;
                default:
                    error.WriteLine($"tessel pack: unknown argument \"{args[i]}\" (see --help)");
                    return 2;
            }
        }
        if (baseUrl != null && !(Uri.TryCreate(baseUrl, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https")))
        {
            error.WriteLine("tessel pack: --base-url needs an http or https address");
            return 2;
        }
        content ??= Packer.FindContentFolder();
        if (content == null)
        {
            error.WriteLine("tessel pack: no content/experiences folder here or above; give --content DIR");
            return 2;
        }
        // Where a run would look for it, so a run after a pack starts on what the pack wrote.
        outFolder ??= EmbeddedContent.OutputFor(content, PreferenceStore.DefaultDataDirectory());
        // No mode is passed, so PackMode.Whole applies and one faulty experience stops the whole
        // output.
        var result = Packer.Pack(content, outFolder, baseUrl, output);
        foreach (var line in result.warnings) error.WriteLine("warning: " + line);
        foreach (var line in result.errors) error.WriteLine(line);
        if (!result.ok)
        {
            // Asked after the failed pack, which leaves the folder alone, so it tells whether an
            // earlier output is there to keep.
            error.WriteLine(Packer.HasOutput(outFolder)
                ? $"tessel pack: {result.errors.Count} error(s); the previous output in {Packer.Shown(outFolder)} is as it was"
                : $"tessel pack: {result.errors.Count} error(s); nothing was written");
            return 1;
        }
        return 0;
    }

    public static int MakeSamples(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? content = args.Count > 0 ? args[0] : Packer.FindContentFolder();
        if (content == null)
        {
            error.WriteLine("tessel make-samples: no content folder found; give it as the argument");
            return 2;
        }
        foreach (var path in SampleAssets.Write(Path.Combine(content, "experiences", "rocket-garden")))
            output.WriteLine("wrote " + path);
        foreach (var path in SampleAssets.WriteLighthouse(Path.Combine(content, "experiences", "harbour-light")))
            output.WriteLine("wrote " + path);
        foreach (var path in StormWatchAssets.Write(Path.Combine(content, "experiences", "storm-watch")))
            output.WriteLine("wrote " + path);
        foreach (var path in RocketLaunchAssets.Write(Path.Combine(content, "experiences", "rocket-launch")))
            output.WriteLine("wrote " + path);
        // Uses the packer's own constant, so these files land in the folder Pack reads the first
        // scene from.
        foreach (var path in SampleAssets.WriteAppAssets(Path.Combine(content, Packer.AppFolder)))
            output.WriteLine("wrote " + path);
        return 0;
    }
}
