// Lets content queue toasts of a duration it sets, through bound events.
using Tessel.Engine;

[Tessel.ContentType]
public sealed class ToastMedium : Component
{
    /// <summary>Whole seconds; 0 until content sets it.</summary>
    public int toastDuration;

    public void SetDuration(int duration) => toastDuration = duration;

    public void SummonToast(string s) => TesselToast.DisplayToast(s, toastDuration);
}
