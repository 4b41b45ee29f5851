// What a script's expect lines look at in a running world, and the "wanted …, saw …" they say when it is not so.
using System.Globalization;
using System.Text;

namespace Tessel.Desktop.Scripting;

public static class Expectations
{
    /// <summary>Null when the world shows what <paramref name="expect"/> asks; otherwise "wanted …, saw …".</summary>
    public static string? Miss(World world, ExpectCommand expect) => expect switch
    {
        ExpectActiveCommand a => Active(world, a),
        ExpectTextCommand t => Text(world, t),
        ExpectPositionCommand p => Position(world, p),
        ExpectEventCommand e => Event(e),
        ExpectPhaseCommand p => Phase(world, p),
        _ => $"wanted a check this runner knows, saw {expect.GetType().Name}",
    };

    private static string? Active(World world, ExpectActiveCommand a)
    {
        string wanted = a.active ? "active" : "inactive";
        if (a.path.Find(world) is not SceneObject obj) return $"wanted {wanted}, saw no object at {a.path}";
        if (obj.activeInHierarchy == a.active) return null;
        // An object switched on under a switched-off parent is the usual surprise; say which one hides it.
        if (!obj.activeInHierarchy && obj.activeSelf && InactiveAncestor(obj) is SceneObject hider)
            return $"wanted {wanted}, saw inactive (its ancestor \"{hider.name}\" is inactive)";
        return $"wanted {wanted}, saw {(obj.activeInHierarchy ? "active" : "inactive")}";
    }

    private static SceneObject? InactiveAncestor(SceneObject obj)
    {
        SceneObject? found = null;
        for (var t = obj.transform.parent; t != null; t = t.parent)
            if (!t.sceneObject.activeSelf) found = t.sceneObject;
        return found;
    }

    private static string? Text(World world, ExpectTextCommand t)
    {
        if (t.path.Find(world) is not SceneObject obj) return $"wanted {Quote(t.text)}, saw no object at {t.path}";
        var element = obj.GetComponent<Text>() ?? obj.GetComponentInChildren<Text>(includeInactive: true);
        if (element == null) return $"wanted {Quote(t.text)}, saw no text element on {t.path} or below it";
        // Both sides as the element would show them: where it reads markup, tags on either side are not compared.
        if (ShowsSame(t.text, element)) return null;
        return $"wanted {Quote(Shown(t.text, element.supportRichText))}, saw {Quote(Shown(element.text, element.supportRichText))}";
    }

    [Tessel.NeedsNoReset("working lists, cleared by each comparison before use")]
    private static readonly List<TextRun> s_wantedRuns = new();
    [Tessel.NeedsNoReset("working lists, cleared by each comparison before use")]
    private static readonly List<TextRun> s_seenRuns = new();

    /// <summary>Whether the element shows <paramref name="wanted"/>'s characters: read where they stand while neither
    /// side has markup, so a check costs no text of its own; else compared run by run without joining them.</summary>
    private static bool ShowsSame(string wanted, Text element)
    {
        bool rich = element.supportRichText;
        var seen = element.textSpan;
        if (!rich || (seen.IndexOf('<') < 0 && wanted.IndexOf('<') < 0)) return seen.SequenceEqual(wanted);
        return ShowsSame(wanted, element.text, rich);
    }

    /// <summary>Whether two texts show the same characters, compared run by run without joining them.</summary>
    private static bool ShowsSame(string? a, string? b, bool rich)
    {
        if (!rich || string.IsNullOrEmpty(a) || string.IsNullOrEmpty(b)) return Shown(a, rich) == Shown(b, rich);
        RichText.Parse(a, false, false, s_wantedRuns);
        RichText.Parse(b, false, false, s_seenRuns);
        int ra = 0, rb = 0, ia = 0, ib = 0;
        while (true)
        {
            while (ra < s_wantedRuns.Count && ia == s_wantedRuns[ra].text.Length) { ra++; ia = 0; }
            while (rb < s_seenRuns.Count && ib == s_seenRuns[rb].text.Length) { rb++; ib = 0; }
            bool endA = ra == s_wantedRuns.Count, endB = rb == s_seenRuns.Count;
            if (endA || endB) return endA && endB;
            if (s_wantedRuns[ra].text[ia++] != s_seenRuns[rb].text[ib++]) return false;
        }
    }

    /// <summary>The characters a text shows: its markup's tags go, what they wrap stays.</summary>
    public static string Shown(string? text, bool rich)
    {
        if (!rich || string.IsNullOrEmpty(text)) return text ?? "";
        var shown = new StringBuilder(text.Length);
        foreach (var run in RichText.Parse(text)) shown.Append(run.text);
        return shown.ToString();
    }

    private static string? Position(World world, ExpectPositionCommand p)
    {
        string Wanted() => $"{Format(p.position)} within {Number(p.tolerance)}";
        if (p.path.Find(world) is not SceneObject obj) return $"wanted {Wanted()}, saw no object at {p.path}";
        var seen = p.local ? obj.transform.localPosition : obj.transform.position;
        float off = Vector3.Distance(seen, p.position);
        // NaN compares false, so a broken transform fails rather than slipping through.
        return off <= p.tolerance ? null : $"wanted {Wanted()}, saw {Format(seen)} ({Number(off)} off)";
    }

    private static string? Event(ExpectEventCommand e)
    {
        if (ScriptHooks.sentEvents is not Func<IReadOnlyList<string>> sent) return $"wanted {Quote(e.name)} sent, saw no analytics in this run";
        var names = sent();
        foreach (var name in names)
            if (name == e.name) return null;
        return names.Count == 0
            ? $"wanted {Quote(e.name)} sent, saw no event sent yet"
            : $"wanted {Quote(e.name)} sent, saw only {string.Join(", ", names.Select(Quote))}";
    }

    private static string? Phase(World world, ExpectPhaseCommand p)
    {
        int phase = AppSession.PhaseOf(world);
        if (phase == p.phase) return null;
        return phase == FlowPhase.None ? $"wanted phase {p.phase}, saw no placement flow" : $"wanted phase {p.phase}, saw phase {phase}";
    }

    private static string Quote(string text) => "\"" + text + "\"";

    private static string Format(Vector3 v) => $"{Number(v.x)} {Number(v.y)} {Number(v.z)}";

    private static string Number(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
