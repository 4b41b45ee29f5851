// Where the system sends analytics events: a name and values kept in the order given.
namespace Tessel;

public interface IAnalyticsService
{
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> values);
}
