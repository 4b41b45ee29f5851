// Events completed each time its component is enabled or disabled, each behind its own switch.
using NativeComponents;
using Tessel.Engine;

[Tessel.ContentType]
public sealed class EnableAction : Component
{
    // --- Authoring settings ---

    public bool callOnEnable;
    public NCEvent enableAction = new();
    public bool callOnDisable;
    public NCEvent disableAction = new();

    // --- Life cycle ---

    protected override void OnEnable()
    {
        if (callOnEnable) enableAction?.Complete();
    }

    protected override void OnDisable()
    {
        if (callOnDisable) disableAction?.Complete();
    }
}
