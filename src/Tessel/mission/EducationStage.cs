// One stage of the launch lesson: what the panel shows, where the mission clock goes, what the narrator says, and
// the actions the user must complete before the lesson goes on. A plain record the mission controller holds.
using Tessel.Engine;

[Serializable]
public class EducationStage
{
    /// <summary>Clock value that hides the clock.</summary>
    public const float HideClock = -666f;
    /// <summary>Clock value that leaves the clock where it is.</summary>
    public const float KeepClock = 666f;

    public string title = "";
    /// <summary>None or empty folds the panel and hides the body.</summary>
    public string? description = "";
    /// <summary>Mission clock in seconds for this stage; -666 hides the clock, 666 leaves it where it is.</summary>
    public float time;
    public List<AudioClip> Narration = new();
    /// <summary>None for an information point shown on the panel.</summary>
    public List<EducationAction>? actions = new();

    /// <summary>Every action is complete (so is a stage without actions); asking stops at the first that is not.</summary>
    public bool IsComplete
    {
        get
        {
            if (actions == null) return true;
            for (int i = 0; i < actions.Count; i++)
                if (actions[i] != null && !actions[i].IsComplete) return false;
            return true;
        }
    }

    public void Open()
    {
        if (actions == null) return;
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            if (!action.Exists()) continue;
            action.sceneObject.SetActive(true);
            action.SetActive();
        }
    }

    public void Close(bool reset)
    {
        if (actions == null) return;
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            if (!action.Exists()) continue;
            action.SetInactive(reset);
            action.sceneObject.SetActive(false);
        }
    }

    /// <summary>Fires every action's completion without making any of them complete.</summary>
    public void Skip()
    {
        if (actions == null) return;
        for (int i = 0; i < actions.Count; i++)
            if (actions[i].Exists()) actions[i].Skip();
    }

    public void Down(Vector2 position)
    {
        if (actions == null) return;
        for (int i = 0; i < actions.Count; i++)
            if (actions[i].Exists()) actions[i].Down(position);
    }

    public void Drag(Vector2 position)
    {
        if (actions == null) return;
        for (int i = 0; i < actions.Count; i++)
            if (actions[i].Exists()) actions[i].Drag(position);
    }

    public void Up(Vector2 position)
    {
        if (actions == null) return;
        for (int i = 0; i < actions.Count; i++)
            if (actions[i].Exists()) actions[i].Up(position);
    }
}
