// The experience index: fetched and read at start-up, then the entry the host names is handed to the placement flow.
using System.Collections;
using NativeComponents.Utilities;
using Tessel.Engine;

namespace NativeComponents;

/// <summary>
/// Fetches the experience index, reads it on a worker thread and hands the chosen entry to the
/// placement flow and the model mover. OnStart starts IndexRoutine, which tries the fetch again
/// until it succeeds, then waits for DesignateExperience before HandOver. A designation may come
/// before or after the index is read, so both paths select the entry and pass its texts.
/// Experiences is shared between the threads and is replaced as a whole. With debug objects set,
/// the built-in index is read and no designation is awaited.
/// </summary>
[Tessel.ContentType]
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
        /// <summary>
        /// Four slots, one for each index SetStatusText accepts; PassInstructions reads all four,
        /// so the array must not be shorter.
        /// </summary>
        public string[] instructions = { "", "", "", "" };
    }

    public const string MASTERLIST_PATH = "/virtual-reality/native_ar_2019/ExperienceMasterlist.json";
    public const string DefaultServerBaseAddress = "http://127.0.0.1:8080";

    private const string FetchFailedToast = "We couldn't retrieve the experience index. Check your internet connection while we try again.";
    private const string BadIndexToast = "Something's wrong with the experience index...";
    private const string FetchFailedEvent = "Couldn't get experience index.";
    private const float ToastSeconds = 4f;
    private const float RetrySeconds = 10f;
    private const string PlaceholderSuffix = "_placeholder";

    public static string ServerBaseAddress = DefaultServerBaseAddress;

    /// <summary>
    /// Built on each read, so a changed ServerBaseAddress takes effect at the next fetch.
    /// </summary>
    public static string MASTERLIST_URL => ServerBaseAddress + MASTERLIST_PATH;

    public static void ResetProcessState() => ServerBaseAddress = DefaultServerBaseAddress;

    public bool UpToDate;
    public string designation = "";
    public Experience? currentExperience;
    public List<Experience>? Experiences;
    public bool waitingForDesignation = true;

    /// <summary>Why the last fetch of the index failed (the address's answer or the network's reason); null once one
    /// has succeeded or before any has ended. A run reports it when the index never arrived.</summary>
    public string? lastFetchFailure { get; private set; }

    private readonly WaitForSeconds _retryWait = new(RetrySeconds);
    /// <summary>
    /// Written by ReadIndex on the worker and read by IndexRoutine after the task has ended, so the
    /// warning is logged from the routine.
    /// </summary>
    private string? _readFailure;

    public Experience? CurrentExperience
    {
        // Falls back to the first entry while none is selected, and to null when the index is
        // unread or empty. A selected entry stays in force until it is replaced or set to null.
        get => currentExperience ?? (Volatile.Read(ref Experiences) is { Count: > 0 } list ? list[0] : null);
        set => currentExperience = value;
    }

    /// <summary>The index used when nothing is to be downloaded, pointing at the content server's sample.</summary>
    public static string BuiltInTestIndex
    {
        get
        {
            // The address goes into JSON text, so it is escaped first; a quote in it would
            // otherwise end the string early.
            string b = JsonString(ServerBaseAddress);
            return "{\"experiences\":[{\"name\":\"test\","
                + $"\"android_url\":\"{b}/virtual-reality/native_ar/Android/default\","
                + $"\"ios_url\":\"{b}/virtual-reality/native_ar/iOS/skyscrapers\","
                + $"\"windows_url\":\"{b}/virtual-reality/native_ar/Windows/default\","
                + "\"min_scale\":0.5,\"max_scale\":2.5,\"framework_version\":1.3,\"arrow_tolerance\":10,"
                + "\"instruction_text\":[{\"index\":0,\"text\":\"This is the ORVO text experience. You probably shouldn't be seeing this.\"}]}]}";
        }
    }

    /// <summary>
    /// May be called before the index is read: the name is then only remembered, and IndexRoutine
    /// selects the entry later. A name that matches no entry leaves the selection as it was, which
    /// at first means the first entry.
    /// </summary>
    public void DesignateExperience(string name)
    {
        designation = name ?? "";
        SelectDesignated();
        waitingForDesignation = false;
        PassInstructions();
    }

    protected override void OnStart()
    {
        UpToDate = false;
        StartRoutine(IndexRoutine());
    }

    private IEnumerator IndexRoutine()
    {
        bool shouldDownload = ShouldDownload();
        string text;
        if (shouldDownload)
        {
            var request = WebRequests.GetText(MASTERLIST_URL);
            yield return request;
            // An error page is no index either: it is worth asking again, like no answer at all.
            if (request.isNetworkError || request.isHttpError || string.IsNullOrEmpty(request.text))
            {
                // The request's own error text comes first. Without one, the code is reported: an
                // empty answer with status 200 gives "HTTP 200 with an empty body".
                lastFetchFailure = request.error.Length > 0 ? request.error : $"HTTP {request.responseCode} with an empty body";
                Log.Warning($"{FetchFailedEvent} {MASTERLIST_URL}: {lastFetchFailure}");
                TesselToast.DisplayToast(FetchFailedToast, ToastSeconds);
                IntroPlacementManager.LogAnalytic("Error", new[] { new KeyValuePair<string, object?>("Name", FetchFailedEvent) });
                yield return _retryWait;
                // The retry is a new routine and this one ends, so one attempt runs at a time, 10
                // seconds after the last failure.
                StartRoutine(IndexRoutine());
                yield break;
            }
            lastFetchFailure = null;
            text = request.text;
        }
        else
        {
            text = BuiltInTestIndex;
        }

        // Cleared before the worker starts, so a failure found afterwards belongs to this reading.
        _readFailure = null;
        yield return new ThreadTools.WaitForThreadedTask(() => ReadIndex(text), ThreadPriority.Normal);
        if (_readFailure != null) Log.Warning("MasterList: " + _readFailure);

        if (shouldDownload)
        {
            // A designation that came while the index was still being read is applied to the entries now known.
            if (!waitingForDesignation)
            {
                SelectDesignated();
                PassInstructions();
            }
            // Comes after the entries are read and any early designation is applied; if that
            // designation already came, the wait below ends at once.
            nativeOSBridgeScript.ReadyForDesignation();
            while (waitingForDesignation) yield return null;
        }

        HandOver();
    }

    /// <summary>
    /// Starts the placeholder's download, which the flow's content download waits for, and passes
    /// the scale limits on. A missing receiver is logged without stopping the other. UpToDate turns
    /// true at the end and stays false when there is no entry.
    /// </summary>
    private void HandOver()
    {
        var experience = CurrentExperience;
        if (experience == null)
        {
            Log.Error("MasterList: the experience index has no entries, so there is nothing to show.");
            return;
        }
        var placement = world.FindFirst<IntroPlacementManager>();
        if (placement != null) placement.DownloadPlaceholder(experience.PlaceHolderURL);
        else Log.Error("MasterList: no IntroPlacementManager in the scene to download the placeholder.");
        var mover = world.FindFirst<ModelMover>();
        if (mover != null) mover.SetScales(experience.MinScale, experience.MaxScale);
        else Log.Warning("MasterList: no ModelMover in the scene to take the scale limits.");
        UpToDate = true;
    }

    /// <summary>
    /// Without a placement manager there is no debug object to respect, so the index is fetched.
    /// </summary>
    private bool ShouldDownload()
    {
        var placement = world.FindFirst<IntroPlacementManager>();
        if (placement != null) return placement.ShouldDownload;
        Log.Error("MasterList: no IntroPlacementManager in the scene; the experience index is downloaded.");
        return true;
    }

    private void SelectDesignated()
    {
        var list = Volatile.Read(ref Experiences);
        if (list == null) return;
        foreach (var experience in list)
        {
            // The match is exact, including case. The loop runs to the end, so of two entries with
            // the same name the later one wins.
            if (experience.Name == designation) currentExperience = experience;
        }
    }

    private void PassInstructions()
    {
        var experience = CurrentExperience;
        if (experience == null) return;
        IntroPlacementManager? placement = null;
        for (int i = 0; i < 4; i++)
        {
            string text = experience.instructions[i];
            // An empty text is skipped, which leaves the flow's current text in place.
            if (string.IsNullOrEmpty(text)) continue;
            // Looked up at the first text there is to pass, so an entry without instructions needs
            // no placement manager here.
            placement ??= world.FindFirst<IntroPlacementManager>();
            if (placement == null)
            {
                Log.Error("MasterList: no IntroPlacementManager in the scene to take the instruction texts.");
                return;
            }
            placement.SetStatusText(i, text);
        }
    }

    // Runs on the worker: builds a list of its own and publishes it in one step, so a reader on the main thread
    // sees either the old list or the finished new one.
    private void ReadIndex(string text)
    {
        var list = new List<Experience>();
        try
        {
            var entries = JsonItem.Parse(text)["experiences"];
            // A missing "experiences" passes this check; a value of another kind throws.
            if (!entries.isMissing && entries.kind != JsonItemKind.Array)
                throw new FormatException("\"experiences\" is not an array in masterlist");
            for (int i = 0; i < entries.count; i++) list.Add(ReadEntry(entries[i]));
        }
        catch (Exception e)
        {
            _readFailure = e.Message;
            TesselToast.DisplayToast(BadIndexToast, ToastSeconds);
        }
        // Runs after a failure too, with the entries read so far: if the third entry is bad, the
        // first two are published and the rest are left out.
        Volatile.Write(ref Experiences, list);
    }

    /// <summary>
    /// A name and an android_url are required, and a missing one throws, which ends the reading of
    /// the whole index. Missing numbers read as 0 and missing texts as empty.
    /// </summary>
    private static Experience ReadEntry(JsonItem entry)
    {
        if (entry.kind != JsonItemKind.Object) throw new FormatException("Bad experience entry in masterlist");
        var experience = new Experience { Name = ReadText(entry["name"]) };
        if (experience.Name.Length == 0) throw new FormatException("Bad experience entry in masterlist");
        experience.ExperienceURL = ReadText(entry["android_url"]);
        if (experience.ExperienceURL.Length == 0) throw new FormatException("Bad Experiece URL in masterlist");
        // The placeholder's address is derived, not read: one ending in "/default" gives
        // "/default_placeholder".
        experience.PlaceHolderURL = experience.ExperienceURL + PlaceholderSuffix;
        experience.MaxScale = ReadNumber(entry["max_scale"]);
        experience.MinScale = ReadNumber(entry["min_scale"]);
        experience.arrowTolerance = ReadNumber(entry["arrow_tolerance"]);
        var instructions = entry["instruction_text"];
        if (instructions.kind == JsonItemKind.Array)
        {
            for (int i = 0; i < instructions.count; i++)
            {
                var item = instructions[i];
                // An item without a usable index fills slot 0. When two items share a slot, the
                // later text replaces the earlier one.
                int index = item["index"].kind is JsonItemKind.Number or JsonItemKind.String ? item["index"].asInt : 0;
                if (index < 0 || index >= experience.instructions.Length)
                    throw new FormatException($"Instruction index {index} is outside 0 to 3 in masterlist");
                experience.instructions[index] = ReadText(item["text"]);
            }
        }
        // Decides between legacy and current handling in the placement flow: 1.3 counts as
        // current, while a missing version reads 0 and counts as legacy.
        experience.Version = ReadNumber(entry["framework_version"]);
        return experience;
    }

    /// <summary>
    /// Other kinds, such as an object or a missing value, become "", which ReadEntry's length
    /// checks then reject for the required fields.
    /// </summary>
    private static string ReadText(JsonItem item) =>
        item.kind is JsonItemKind.String or JsonItemKind.Number ? item.asText : "";

    // A number may come as a string holding one; anything else, and anything that is not a finite number, is 0.
    private static float ReadNumber(JsonItem item)
    {
        if (item.kind is not (JsonItemKind.Number or JsonItemKind.String)) return 0f;
        float value = item.asFloat;
        return float.IsFinite(value) ? value : 0f;
    }

    /// <summary>
    /// Backslashes are doubled first: a"b becomes a\"b. In the other order, the backslash added
    /// before the quote would itself be doubled and the quote would end the string.
    /// </summary>
    private static string JsonString(string text) =>
        (text ?? "").Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
