// Scheduling priority requested for a WorkerTask's thread.
namespace Tessel.Engine;

public enum WorkerPriority
{
    Lowest,
    BelowNormal,
    Normal,
    AboveNormal,
    Highest,
}
