// One realtime data source: downloads a JSON document when enabled and on request, retries a failed download once
// after ten seconds, and fetches and parses on worker threads, handing single values out of the tree by data path.
using System.Collections;
using System.Globalization;
using NativeComponents.Utilities;
using Tessel.Engine;

namespace NativeComponents;

[Tessel.ContentType]
public sealed class GenericJSONParser : Component
{
    public const string RetryingToast = "There was an issue retrieving realtime data. Trying again...";
    public const string GaveUpToast = "We couldn't retrieve realtime data. Check your connection or try again later.";
    public const float ToastSeconds = 4f;
    public const float RetrySeconds = 10f;

    // --- Authoring settings ---

    public string fileURL = "";

    // --- Run-time state ---

    /// <summary>The last parsed document; null until a parse succeeds. Written by the worker in one step.</summary>
    public JsonItem? FormattedData
    {
        get => Volatile.Read(ref _data);
        private set => Volatile.Write(ref _data, value);
    }

    private JsonItem? _data;
    public bool failedOnce;

    // --- Life cycle ---

    protected override void OnEnable() => UpdateData();

    // --- Operations content calls ---

    /// <summary>Downloads the document again and parses it on a worker. The refreshes of a shown object are followed
    /// by one routine of its own, so a refresh every few seconds starts nothing new on the loop thread.</summary>
    public void UpdateData()
    {
        if (_follower == null || _follower.isDone)
        {
            // A follower ended with its object's hiding: what it was following ended with it, as a routine's work does.
            foreach (var r in _refreshes) r.stage = RefreshStage.Idle;
            _follower = StartRoutine(FollowRefreshes());
            // Not started: the object is hidden, and the routine's warning says so.
            if (_follower.isDone) return;
        }
        var refresh = IdleRefresh();
        refresh.address = Address();
        refresh.Begin(RefreshStage.Fetching, world.time.frameCount);
    }

    public void ChangeURL(string newURL) => fileURL = newURL ?? "";

    /// <summary>Calls back with the value at the path once data is present; at once when it already is.</summary>
    public void GetJSONString(string path, Action<string> callback) => StartRoutine(Lookup(path, callback));

    /// <summary>The lookup routine itself, for fillers to start on this component so it lives as long as this object.</summary>
    internal IEnumerator Lookup(string path, Action<string> callback)
    {
        JsonItem? data;
        while ((data = FormattedData) == null || data.kind == JsonItemKind.Null) yield return null;
        if (TryResolveNode(data, path, out var node, out string? error)) callback(ValueOf(node));
        else Log.Error($"GenericJSONParser on \"{name}\": {error}");
    }

    // --- Data paths ---

    /// <summary>Walks the path from the root. False, with the reason, when a step lands on a value that has no
    /// members or an index is asked of an object; a missing member is no failure and reads as the empty text.</summary>
    public static bool TryResolve(JsonItem root, string path, out string value, out string? error)
    {
        bool found = TryResolveNode(root, path, out var node, out error);
        value = found ? ValueOf(node) : "";
        return found;
    }

    /// <summary>The text a resolved node hands out: its own, or the empty text for an object or an array.</summary>
    public static string ValueOf(JsonItem node) => node.kind is JsonItemKind.Object or JsonItemKind.Array ? "" : node.asText;

    /// <summary>The characters of <see cref="ValueOf"/>, read in place where the node allows.</summary>
    public static ReadOnlySpan<char> ValueSpanOf(JsonItem node) =>
        node.kind is JsonItemKind.Object or JsonItemKind.Array ? "" : node.asTextSpan;

    /// <summary>As <see cref="TryResolve"/>, giving the node itself. Steps are read where they lie in the path, so a
    /// lookup made every few seconds splits nothing.</summary>
    public static bool TryResolveNode(JsonItem root, string path, out JsonItem node, out string? error)
    {
        error = null;
        node = root;
        var rest = (path ?? "").AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            if (IsScalar(node))
            {
                error = $"the data path \"{path}\" steps into a value at \"{segment}\".";
                return false;
            }
            int open = segment.IndexOf('[');
            if (open < 0)
            {
                node = node.kind == JsonItemKind.Object ? node.Member(segment) : JsonItem.Missing;
            }
            else
            {
                // The name before the first bracket of either kind, the index up to the next one; later ones are ignored.
                int first = segment.IndexOfAny('[', ']');
                var name = segment[..first];
                var after = segment[(first + 1)..];
                int next = after.IndexOfAny('[', ']');
                var digits = next < 0 ? after : after[..next];
                if (!int.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
                {
                    error = $"the data path \"{path}\" has an index that is not a whole number in \"{segment}\".";
                    return false;
                }
                var array = node.kind == JsonItemKind.Object ? node.Member(name) : JsonItem.Missing;
                if (IsScalar(array) || array.kind == JsonItemKind.Object)
                {
                    error = $"the data path \"{path}\" indexes something that is not an array at \"{segment}\".";
                    return false;
                }
                node = index >= 0 ? array[index] : JsonItem.Missing;
            }
            if (slash < 0) return true;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>A lookup of <paramref name="path"/> answered at once: false while no data has arrived (wait for it with
    /// <see cref="Lookup"/>); true once it has, with the node at the path, or null after the reason has been logged.</summary>
    internal bool TryLookupNow(string path, out JsonItem? node)
    {
        node = null;
        var data = FormattedData;
        if (data == null || data.kind == JsonItemKind.Null) return false;
        if (TryResolveNode(data, path, out var found, out string? error)) node = found;
        else Log.Error($"GenericJSONParser on \"{name}\": {error}");
        return true;
    }

    /// <summary>An address without a scheme names a document on the content server, so the same content works
    /// whichever port the server runs on.</summary>
    public static string ResolveAddress(string? address)
    {
        address ??= "";
        if (address.Length == 0 || address.Contains("://")) return address;
        return MasterList.ServerBaseAddress.TrimEnd('/') + "/" + address.TrimStart('/');
    }

    // The address last resolved and what it was resolved from: a source refreshed every few seconds asks again and again.
    private string? _resolvedFrom, _resolvedBase, _resolved;

    private string Address()
    {
        string from = fileURL ?? "", server = MasterList.ServerBaseAddress;
        if (!ReferenceEquals(from, _resolvedFrom) || !ReferenceEquals(server, _resolvedBase))
        {
            _resolved = ResolveAddress(from);
            _resolvedFrom = from;
            _resolvedBase = server;
        }
        return _resolved!;
    }

    private static bool IsScalar(JsonItem node) =>
        node.kind is JsonItemKind.String or JsonItemKind.Number or JsonItemKind.Bool or JsonItemKind.Null;

    // --- Refreshes ---

    private enum RefreshStage : byte { Idle, Fetching, Parsing }

    /// <summary>One download and parse with its two worker jobs, kept and used again by the next refresh.</summary>
    private sealed class Refresh
    {
        public readonly WorkerJob fetch;
        public readonly WorkerJob parse;
        public RefreshStage stage;
        /// <summary>The frame the stage began: a routine looks at what it waits for from the next frame on.</summary>
        public int since;
        public string address = "";
        // Written by the jobs, read once they have ended.
        public string text = "";
        public string? failure;

        public Refresh(GenericJSONParser owner)
        {
            fetch = new WorkerJob(Fetch);
            parse = new WorkerJob(() => Parse(owner));
        }

        public bool free => stage == RefreshStage.Idle && !fetch.isRunning && !parse.isRunning;

        public void Begin(RefreshStage next, int frame)
        {
            stage = next;
            since = frame;
            (next == RefreshStage.Fetching ? fetch : parse).Start();
        }

        private void Fetch()
        {
            text = "";
            var request = WebRequests.GetText(address);
            request.Wait();
            text = request.text ?? "";
        }

        private void Parse(GenericJSONParser owner)
        {
            failure = null;
            // The tree is built whole before it is published, so the main thread never reads half a document.
            try { owner.FormattedData = JsonItem.Parse(text); }
            catch (Exception e) { failure = e.Message; }
        }
    }

    private readonly List<Refresh> _refreshes = new(1);
    private Routine? _follower;
    private readonly WaitForSeconds _retryWait = new(RetrySeconds);

    private Refresh IdleRefresh()
    {
        foreach (var r in _refreshes)
            if (r.free) return r;
        var made = new Refresh(this);
        _refreshes.Add(made);
        return made;
    }

    private IEnumerator FollowRefreshes()
    {
        while (true)
        {
            for (int i = 0; i < _refreshes.Count; i++) Advance(_refreshes[i]);
            yield return null;
        }
    }

    private void Advance(Refresh r)
    {
        if (r.stage == RefreshStage.Idle || r.since == world.time.frameCount) return;
        if (r.stage == RefreshStage.Fetching)
        {
            if (r.fetch.isRunning) return;
            // Only an empty answer counts as a failure; any other text goes to the reader, which keeps the old tree if it is no JSON.
            if (r.text.Length == 0)
            {
                r.stage = RefreshStage.Idle;
                Failed();
                return;
            }
            failedOnce = false;
            r.Begin(RefreshStage.Parsing, world.time.frameCount);
            return;
        }
        if (r.parse.isRunning) return;
        r.stage = RefreshStage.Idle;
        r.text = "";
        if (r.failure != null) Log.Warning($"GenericJSONParser on \"{name}\": the document at {fileURL} is not JSON: {r.failure}");
    }

    private void Failed()
    {
        if (!failedOnce)
        {
            failedOnce = true;
            TesselToast.DisplayToast(RetryingToast, ToastSeconds);
            StartRoutine(RetryAfterPause());
        }
        else
        {
            TesselToast.DisplayToast(GaveUpToast, ToastSeconds);
            failedOnce = false;
        }
    }

    private IEnumerator RetryAfterPause()
    {
        yield return _retryWait;
        UpdateData();
    }
}
