// The host app around the player: its registry of classes, the experience it designates, leaving and backgrounding
// the app, and the phone's mute switch, which it reports to the player by name.
using Tessel.Desktop.Device;

namespace Tessel.Desktop.Host;

public sealed class HostStandIn
{
    private readonly World _world;
    private IReadOnlyList<string> _experienceNames = Array.Empty<string>();
    /// <summary>The experience this host last designated, named again when the player restarts.</summary>
    private string? _opened;
    private string? _warnedName;

    public HostStandIn(World world, LineFile? metrics, string? experienceName, bool interactive)
    {
        _world = world;
        this.experienceName = experienceName;
        this.interactive = interactive;
        registry.Register(PlayerActivityStandIn.ClassName, () => new PlayerActivityStandIn(this));
        var bridge = new AnalyticsBridgeStandIn(metrics);
        registry.Register(AnalyticsBridgeStandIn.ClassName, () => bridge);
    }

    /// <summary>The object the host tells of the mute switch, and the operation it calls there.</summary>
    public const string MuteReceiverObject = "MuteSwitchDetector";
    public const string MuteReceiverMethod = "OnMuteStateChanged";
    public const KeyCode MuteSwitchKey = KeyCode.M;

    public HostRegistry registry { get; } = new();
    /// <summary>The mute switch's position: true is muted.</summary>
    public bool muted { get; private set; }
    /// <summary>The experience the host names; null lets the user pick (window) or takes the first entry (headless).</summary>
    public string? experienceName { get; set; }
    public bool interactive { get; set; }
    public SceneObject? picker { get; private set; }
    /// <summary>The line that offers the picker again after Escape closed it with nothing picked.</summary>
    public SceneObject? pickerHint { get; private set; }
    public IReadOnlyList<Button> pickerButtons { get; private set; } = Array.Empty<Button>();
    /// <summary>The host named an experience to the player, from the command line, the picker or a resume.</summary>
    public event Action<string>? designated;

    /// <summary>The index's entry names, as the host app would have them from the same index.</summary>
    public void SetExperienceNames(IReadOnlyList<string> names) => _experienceNames = names.ToArray();

    internal void OnPlayerReady()
    {
        Log.Info("Host: the player is ready");
        // A real host knows what it offers from the same index; the stand-in reads the entries the player has just parsed.
        if (_experienceNames.Count == 0 && _world.FindFirst<NativeComponents.MasterList>()?.Experiences is { Count: > 0 } entries)
            _experienceNames = entries.Select(e => e.Name).ToArray();
        if (!string.IsNullOrEmpty(experienceName))
        {
            WarnIfUnknown(experienceName);
            Designate(experienceName);
        }
        // The player asks again after every restart of its first scene (a resume); the host opened an experience
        // already and names it again rather than asking the user a second time.
        else if (_opened != null) Designate(_opened);
        else if (interactive && _experienceNames.Count > 0) ShowPicker();
        else if (_experienceNames.Count > 0) Designate(_experienceNames[0]);
        else Log.Warning("Host: no experience to designate: none is set and the index gave no entries");
    }

    /// <summary>Posted, so the player hears it at the start of the next frame, never inside its own call.</summary>
    public void Designate(string name)
    {
        _opened = name;
        Log.Info($"Host: designating experience {name}");
        designated?.Invoke(name);
        _world.PostMessage(PlayerActivityStandIn.ReceiverObject, PlayerActivityStandIn.ReceiverMethod, name);
    }

    /// <summary>The player quietly falls back to its first entry on a name it does not know, so a typo would run
    /// another experience without a word; the host says so, once per name.</summary>
    private void WarnIfUnknown(string name)
    {
        if (_experienceNames.Count == 0 || _experienceNames.Contains(name, StringComparer.Ordinal) || name == _warnedName) return;
        _warnedName = name;
        string known = string.Join(", ", _experienceNames.Select(n => $"\"{n}\""));
        Log.Warning($"Host: no experience named \"{name}\" in the index, which has {known}; the player shows its first entry, \"{_experienceNames[0]}\"");
    }

    /// <summary>Flips the mute switch and tells the player, as a phone's host does, with "true" or "false" to the
    /// detector's object by name; the content's detector turns the sound down or up.</summary>
    public void ToggleMuteSwitch()
    {
        muted = !muted;
        if (_world.FindObject(MuteReceiverObject) == null)
        {
            Log.Info($"Host: mute switch {(muted ? "on" : "off")}; nothing named {MuteReceiverObject} listens");
            return;
        }
        Log.Info($"Host: mute switch {(muted ? "on" : "off")}");
        _world.PostMessage(MuteReceiverObject, MuteReceiverMethod, muted ? "true" : "false");
    }

    public void ShowPicker()
    {
        if (picker != null) return;
        RemovePickerHint();
        const float rowHeight = 48f, gap = 8f;
        float height = 70f + _experienceNames.Count * (rowHeight + gap);
        var (canvas, box) = StandInPanels.Create(_world, "ExperiencePicker", 440f, height, ClosePicker, fullScreen: true);
        picker = canvas;
        StandInPanels.Label(_world, box, "Choose an experience", 12f, 40f, 22);
        var buttons = new List<Button>();
        for (int i = 0; i < _experienceNames.Count; i++)
        {
            string name = _experienceNames[i];
            float y = height - 70f - (i + 1) * (rowHeight + gap) + gap;
            buttons.Add(StandInPanels.Button(_world, box, "Pick " + name, name, 20f, y, 400f, rowHeight, () => Pick(name)));
        }
        pickerButtons = buttons;
    }

    private void Pick(string name)
    {
        if (picker != null) _world.Destroy(picker);
        picker = null;
        pickerButtons = Array.Empty<Button>();
        RemovePickerHint();
        Designate(name);
    }

    /// <summary>Escape on the picker: the user chose nothing, so the host designates nothing and the player goes on
    /// waiting; a line at the bottom offers the list again.</summary>
    public void ClosePicker()
    {
        if (picker == null) return;
        _world.DestroyImmediate(picker);
        picker = null;
        pickerButtons = Array.Empty<Button>();
        Log.Info("Host: the picker was closed without a choice");
        var (canvas, box) = StandInPanels.Strip(_world, "ExperiencePickerHint", 440f, 56f, 24f);
        pickerHint = canvas;
        StandInPanels.Label(_world, box, "No experience chosen", 0f, 56f, 18).alignment = TextAnchor.MiddleLeft;
        StandInPanels.Button(_world, box, "ChooseExperience", "Choose…", 290f, 8f, 140f, 40f, ShowPicker);
    }

    private void RemovePickerHint()
    {
        if (pickerHint == null) return;
        _world.Destroy(pickerHint);
        pickerHint = null;
    }
}
