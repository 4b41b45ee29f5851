// Engine systems (physics, animation, audio) plug into the frame at these points.
namespace Tessel.Engine;

public enum FrameStage
{
    /// <summary>After time has advanced and host messages are delivered, before any component runs.</summary>
    BeforeUpdate,
    /// <summary>After updates, routines and delayed calls; animation and audio clocks advance here.</summary>
    AfterUpdate,
    /// <summary>After late updates, before end-of-frame destruction; what a renderer reads is final here.</summary>
    AfterLateUpdate,
}

public interface IFrameSystem
{
    void Tick(World world, FrameStage stage);
}
