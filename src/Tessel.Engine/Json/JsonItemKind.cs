// The kinds of value a JsonItem can hold, plus Missing for lookups that found nothing.
namespace Tessel.Engine;

public enum JsonItemKind
{
    Missing,
    Null,
    Object,
    Array,
    String,
    Number,
    Bool,
}
