/*
 * Wraps an array in a class, with a closed string version.
 */
namespace LumoEngine.Collections.Generic
{
    public class ArrayWrapper<T>
    {
        public T[] Array = [];
    }
}

namespace LumoEngine.Collections
{
    public sealed class StringArray : Generic.ArrayWrapper<string>;
}
