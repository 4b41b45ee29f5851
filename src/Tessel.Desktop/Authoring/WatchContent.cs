// Watches the content folder while the app runs: a burst of file events (an editor's save is often several) settles
// for a moment, then each experience it touched is repacked off the main thread, and the outcome goes to the running
// app as a call by name, which the world delivers on the main thread at the start of its next frame.
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tessel.Desktop.Authoring;

public sealed class ContentWatcher : IDisposable
{
    /// <summary>Quiet time after the last event before a repack: long enough for a save's rename-and-write, short
    /// enough that the whole reload stays well inside a second.</summary>
    public const int SettleMilliseconds = 120;

    private readonly World _world;
    private readonly string _content;
    private readonly string _outFolder;
    private readonly FileSystemWatcher _watcher;
    private readonly Timer _settle;
    private readonly object _gate = new();
    private readonly object _packing = new();
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _indexChanged = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> _changedAt = new(StringComparer.Ordinal);
    private long _burstStart;
    private int _repacks;
    private bool _appChanged;
    private bool _disposed;

    private ContentWatcher(World world, string contentFolder, string outFolder)
    {
        _world = world;
        _content = Path.GetFullPath(contentFolder);
        _outFolder = outFolder;
        _settle = new Timer(_ => Repack(), null, Timeout.Infinite, Timeout.Infinite);
        _watcher = new FileSystemWatcher(_content)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Deleted += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) => { Note(e.OldFullPath); Note(e.FullPath); };
        _watcher.Error += (_, e) => _world.PostMessage(LiveReload.ObjectName, nameof(LiveReload.ReportWatchFault),
            $"watch: the content folder's watcher failed ({e.GetException().Message}); a change may have been missed, so restart to be sure");
    }

    /// <summary>Starts watching <paramref name="contentFolder"/>; repacks go into <paramref name="outFolder"/>, the
    /// folder the app's content server serves.</summary>
    public static ContentWatcher Start(World world, string contentFolder, string outFolder)
    {
        var watcher = new ContentWatcher(world, contentFolder, outFolder);
        try
        {
            watcher._watcher.EnableRaisingEvents = true;
        }
        catch
        {
            watcher.Dispose();
            throw;
        }
        return watcher;
    }

    public string contentFolder => _content;

    /// <summary>Repacks tried so far, good or not.</summary>
    public int repacks => Volatile.Read(ref _repacks);

    /// <summary>When the first change that led to the last good repack of <paramref name="name"/> was seen, as a
    /// <see cref="Stopwatch"/> timestamp; taken once.</summary>
    public bool TakeChangeTime(string name, out long timestamp) => _changedAt.TryRemove(name, out timestamp);

    private void Note(string fullPath)
    {
        string relative = Path.GetRelativePath(_content, fullPath).Replace('\\', '/');
        var segments = relative.Split('/');
        // Editors' swap and backup files, and the packer's own dot-named leftovers, are not content.
        if (segments.Any(s => s.StartsWith('.')) || relative.EndsWith('~') || relative.StartsWith("..")) return;
        if (PackOutput.IsLiveData(relative)) return;
        lock (_gate)
        {
            if (_disposed) return;
            if (segments.Length >= 2 && segments[0] == "experiences")
            {
                _changed.Add(segments[1]);
                if (segments.Length == 3 && segments[2] == Packer.ExperienceFile) _indexChanged.Add(segments[1]);
            }
            else if (segments[0] == Packer.AppFolder) _appChanged = true;
            else return;
            if (_burstStart == 0) _burstStart = Stopwatch.GetTimestamp();
            _settle.Change(SettleMilliseconds, Timeout.Infinite);
        }
    }

    /// <summary>On a timer thread. One repack at a time: a burst that comes while one runs waits for the next tick.</summary>
    private void Repack()
    {
        lock (_packing) RepackChanged();
    }

    private void RepackChanged()
    {
        string[] folders, indexed;
        bool app;
        long since;
        lock (_gate)
        {
            if (_disposed) return;
            folders = _changed.OrderBy(f => f, StringComparer.Ordinal).ToArray();
            _changed.Clear();
            indexed = _indexChanged.ToArray();
            _indexChanged.Clear();
            app = _appChanged;
            _appChanged = false;
            since = _burstStart;
            _burstStart = 0;
        }
        if (app)
            Post(nameof(LiveReload.ReportWatchNote), $"watch: {Packer.AppFolder}/ changed; the app's first scene is read at start, so that change shows at the next start");
        foreach (var folder in folders)
        {
            string path = Path.Combine(_content, "experiences", folder);
            // A removed experience keeps running on its last packages; there is nothing to repack.
            if (!Directory.Exists(path)) continue;
            ExperienceRepack result;
            try
            {
                result = Packer.RepackExperience(path, _outFolder);
            }
            catch (Exception e)
            {
                // The watcher's thread must never die: a fault it did not foresee is still only a fault of this save.
                result = new ExperienceRepack(false, null, new[] { $"{Packer.Shown(path)}: $: {e.Message}" });
            }
            Interlocked.Increment(ref _repacks);
            foreach (var line in result.warnings) Post(nameof(LiveReload.ReportWatchWarning), line);
            if (result.ok)
            {
                // The running app read the index once; its entry changes (scale limits, addresses, texts) with a restart.
                if (indexed.Contains(folder))
                    Post(nameof(LiveReload.ReportWatchNote), $"watch: {Packer.Shown(Path.Combine(path, Packer.ExperienceFile))} changed; the index entry it makes is read at start, so that shows at the next start");
                _changedAt[result.name!] = since;
                Post(nameof(LiveReload.ReloadExperience), result.name!);
                continue;
            }
            foreach (var line in result.errors) Post(nameof(LiveReload.ReportWatchFault), line);
            Post(nameof(LiveReload.ReportWatchFault),
                $"watch: {Packer.Shown(path)} did not pack; the running content is left as it was");
        }
    }

    private void Post(string method, string text) => _world.PostMessage(LiveReload.ObjectName, method, text);

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        _watcher.Dispose();
        _settle.Dispose();
    }
}
