// An authoring tool: copies one placeholder package under the names of a fixed range of experiences. It writes only
// where content is authored, and only inside the content folder; a published player lets no content write files.
using Tessel;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class DuplicateVOZPlaceholders : Component
{
    public const int FirstNumber = 692;
    public const int LastNumber = 715;

    // --- Authoring settings ---

    public string fileToCopy = "";
    public string directoryToCopyTo = "";

    protected override void OnStart()
    {
        var files = Platform.contentFiles;
        if (files == null)
        {
            Log.Warning("DuplicateVOZPlaceholders: files are copied only while content is authored; nothing copied");
            return;
        }
        if (files.Resolve(fileToCopy, out string? reason) == null)
        {
            Log.Error($"DuplicateVOZPlaceholders: refusing to copy from \"{fileToCopy}\": {reason}");
            return;
        }
        if (files.Resolve(directoryToCopyTo, out reason) == null)
        {
            Log.Error($"DuplicateVOZPlaceholders: refusing to copy into \"{directoryToCopyTo}\": {reason}");
            return;
        }
        if (!files.FileExists(fileToCopy))
        {
            Log.Error("Could not find file: " + fileToCopy);
            return;
        }
        for (int k = FirstNumber; k <= LastNumber; k++)
        {
            string target = TargetPath(directoryToCopyTo, k);
            Log.Info("Copying to: " + target);
            try
            {
                files.Copy(fileToCopy, target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"DuplicateVOZPlaceholders: could not copy to \"{target}\": {e.Message}");
                return;
            }
        }
        Log.Info("Done!");
    }

    public static string TargetPath(string directory, int number) => directory + "/voz_" + number + "_placeholder";
}
