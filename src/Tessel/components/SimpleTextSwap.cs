// Replaces the text of one display by one of several authored variants, chosen by index or by name.
using Tessel.Engine;

namespace NativeComponents;

/// <summary>
/// Both selectors pass the call to the one option set in dco, which looks the entry up in its array
/// and writes that entry's content to the display. The choice itself is not stored; only the
/// display's text changes. A lookup that finds no entry leaves that text as it was.
/// </summary>
[Tessel.ContentType]
public sealed class SimpleTextSwap : Component
{
    [Serializable]
    public class ContentOption
    {
        public string name = "";
        /// <summary>The text to show; may hold the display's rich-text tags.</summary>
        public string content = "";
    }

    [Serializable]
    public class DisplayAndContentOptions
    {
        public Text? Display;
        public ContentOption[] Options = Array.Empty<ContentOption>();

        public void SelectContentOption(int index)
        {
            var options = Options ?? Array.Empty<ContentOption>();
            // With three options, 0 to 2 pass while -1 and 3 are logged; a null array counts as
            // empty, so every index is refused.
            if (index < 0 || index >= options.Length)
            {
                Log.Error($"SimpleTextSwap: no content option at index {index} (there are {options.Length})");
                return;
            }
            Show(options[index]);
        }

        public void SelectContentOption(string name)
        {
            var options = Options ?? Array.Empty<ContentOption>();
            foreach (var option in options)
            {
                // Exact, case-sensitive match; the first of duplicate names wins, and no match
                // ends without a log entry.
                if (option != null && option.name == name)
                {
                    Show(option);
                    return;
                }
            }
        }

        private void Show(ContentOption? option)
        {
            if (Display == null)
            {
                Log.Error("SimpleTextSwap: the display is not set");
                return;
            }
            // A null entry, reachable only by index, blanks the display.
            Display.text = option?.content ?? "";
        }
    }

    // --- Authoring settings ---

    public DisplayAndContentOptions dco = new();

    public void SelectContentOption(int index) => dco?.SelectContentOption(index);

    public void SelectContentOption(string name) => dco?.SelectContentOption(name);
}
