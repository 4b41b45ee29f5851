// A small persisted key-value store of texts for player preferences, rewritten atomically on every change.
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tessel.Engine;

/// <remarks>
/// Each write holds a lock beside the file: a second app on the same data folder that finds it held is warned once and
/// keeps that change in memory only, never a crash or a mixed file.
/// A write that cannot be persisted throws and leaves both the file and the in-memory value as they were.
/// </remarks>
public sealed class PreferenceStore
{
    private static readonly JsonWriterOptions FileFormat = new()
    {
        Indented = true,
        // The file is for people to read too, so non-ASCII keys stay readable; quotes and controls are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Lock _gate = new();
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly string _tempPath;

    public PreferenceStore(string filePath, Action<string>? onWarning = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        this.filePath = Path.GetFullPath(filePath);
        _tempPath = this.filePath + ".tmp";
        _onWarning = onWarning;
        Load(onWarning);
    }

    public string filePath { get; }

    private readonly Action<string>? _onWarning;
    private bool _warnedInUse;
    private static readonly TimeSpan LockPatience = TimeSpan.FromMilliseconds(250);

    /// <summary>The lock a write holds beside the file, so two apps on one data folder never write at once; null when
    /// the other one keeps it past a short wait.</summary>
    private FileStream? TakeWriteLock()
    {
        string lockPath = filePath + ".lock";
        var until = DateTime.UtcNow + LockPatience;
        while (true)
        {
            try
            {
                // FileShare.None is an exclusive lock, released by the system when its holder ends, however it ends;
                // a killed app never leaves a stale lock behind.
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (File.Exists(lockPath))
            {
                if (DateTime.UtcNow > until) return null;
                Thread.Sleep(10);
            }
        }
    }

    /// <summary>The folder for the app's data: XDG data home on Linux, local application data elsewhere.</summary>
    public static string DefaultDataDirectory() => DefaultDataDirectory(
        OperatingSystem.IsLinux(),
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    internal static string DefaultDataDirectory(bool isLinux, Func<string, string?> environment, string home, string localAppData)
    {
        if (!isLinux)
        {
            return Path.Combine(localAppData, "Tessel");
        }
        // The XDG convention says a relative value is invalid and must be ignored.
        string? dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, "tessel");
    }

    public IReadOnlyCollection<string> keys
    {
        get
        {
            lock (_gate)
            {
                return _values.Keys.ToArray();
            }
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out string? value) ? value : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Change(key, value);
    }

    /// <returns>The stored int, or <paramref name="defaultValue"/> when absent or not an integer.</returns>
    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetString(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <returns>The stored float, or <paramref name="defaultValue"/> when absent or not a number.</returns>
    public float GetFloat(string key, float defaultValue = 0) =>
        float.TryParse(GetString(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : defaultValue;

    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Change(key, null);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0)
            {
                return;
            }
            var previous = new Dictionary<string, string>(_values, StringComparer.Ordinal);
            _values.Clear();
            try
            {
                Persist();
            }
            catch
            {
                foreach (KeyValuePair<string, string> pair in previous)
                {
                    _values[pair.Key] = pair.Value;
                }
                throw;
            }
        }
    }

    /// <param name="value">The new value, or null to delete the key.</param>
    private void Change(string key, string? value)
    {
        lock (_gate)
        {
            bool existed = _values.TryGetValue(key, out string? previous);
            if (value is null ? !existed : existed && previous == value)
            {
                return;
            }
            if (value is null)
            {
                _values.Remove(key);
            }
            else
            {
                _values[key] = value;
            }

            try
            {
                Persist();
            }
            catch
            {
                // Memory must not claim a value the file does not hold.
                if (existed)
                {
                    _values[key] = previous!;
                }
                else
                {
                    _values.Remove(key);
                }
                throw;
            }
        }
    }

    /// <summary>
    /// Writes the whole store beside the real file, forces it to disk, then renames it over the real file,
    /// so a crash at any point leaves either the old file or the new one, never a mix.
    /// </summary>
    private void Persist()
    {
        string? directory = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }
        using var writeLock = TakeWriteLock();
        if (writeLock == null)
        {
            // Another app on the same data folder is writing: it wins, and this one keeps its change in memory.
            if (!_warnedInUse) _onWarning?.Invoke($"Preference file {filePath} is in use by another Tessel; changes here are kept in memory and not saved.");
            _warnedInUse = true;
            return;
        }
        try
        {
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, FileFormat))
                {
                    writer.WriteStartObject();
                    foreach (KeyValuePair<string, string> pair in _values)
                    {
                        writer.WriteString(pair.Key, pair.Value);
                    }
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(_tempPath, filePath, overwrite: true);
        }
        catch
        {
            TryDelete(_tempPath);
            throw;
        }
    }

    private void Load(Action<string>? onWarning)
    {
        // A temporary file is only ever a write cut short; the real file still holds the last complete state.
        if (File.Exists(_tempPath))
        {
            TryDelete(_tempPath);
        }
        if (!File.Exists(filePath))
        {
            return;
        }

        string problem;
        try
        {
            byte[] content = File.ReadAllBytes(filePath);
            var skipped = ReadWhatCan(content, out string? fault);
            if (fault == null && skipped.Count == 0) return;
            if (fault == null)
            {
                // The values that read are kept and the file is rewritten with them at the next change; the
                // original is set aside whole, so nothing the user had is lost.
                string copy = AsidePath();
                try
                {
                    File.Copy(filePath, copy);
                    onWarning?.Invoke($"Preference file {filePath}: {string.Join("; ", skipped)}; the rest was read and the file copied to {copy}.");
                    // Rewritten with what was read, so the next start neither warns again nor sets another copy aside.
                    try { Persist(); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    onWarning?.Invoke($"Preference file {filePath}: {string.Join("; ", skipped)}; the rest was read (no copy could be kept: {e.Message}).");
                }
                return;
            }
            problem = fault;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }

        _values.Clear();
        string asidePath = AsidePath();
        try
        {
            File.Move(filePath, asidePath, overwrite: false);
            onWarning?.Invoke($"Preference file {filePath} could not be read ({problem}); it was moved to {asidePath} and the store starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            onWarning?.Invoke($"Preference file {filePath} could not be read ({problem}) nor moved aside ({e.Message}); the store starts empty and the next change will replace it.");
        }
    }

    /// <summary>A name for a set-aside file that no earlier one holds: ".corrupt", then ".corrupt-2", ".corrupt-3"...</summary>
    private string AsidePath()
    {
        string path = filePath + ".corrupt";
        for (int n = 2; File.Exists(path) || Directory.Exists(path); n++) path = $"{filePath}.corrupt-{n}";
        return path;
    }

    /// <summary>Reads every value that is text (numbers and true/false as they are written); the others are skipped
    /// and named in the list. A file that is no JSON object at all gives <paramref name="fault"/> and no values.</summary>
    private List<string> ReadWhatCan(byte[] content, out string? fault)
    {
        var skipped = new List<string>();
        ReadOnlyMemory<byte> text = content;
        // Editors on some systems put a byte-order mark first; it says nothing about the values.
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                fault = $"expected a JSON object, found {document.RootElement.ValueKind}";
                return skipped;
            }
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        _values[property.Name] = property.Value.GetString()!;
                        break;
                    case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                        _values[property.Name] = property.Value.GetRawText();
                        break;
                    default:
                        skipped.Add($"the value of \"{property.Name}\" is {property.Value.ValueKind}, not text, and was left out");
                        break;
                }
            }
            fault = null;
            return skipped;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            _values.Clear();
            fault = e.Message;
            return skipped;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next load to clean up; it never shadows the real file.
        }
    }
}
