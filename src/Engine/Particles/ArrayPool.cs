namespace QZ.Engine.Particles;

/// Arrays kept by exact length for reuse, a bounded number of each; main thread only.
internal sealed class ArrayPool<T>
{
    private const int MaxPerLength = 64;

    private readonly Dictionary<int, Stack<T[]>> free = new();

    public T[] Rent(int length) =>
        free.TryGetValue(length, out var stack) && stack.Count > 0 ? stack.Pop() : new T[length];

    public void Return(T[] array)
    {
        if (array.Length == 0)
        {
            return;
        }

        if (!free.TryGetValue(array.Length, out var stack))
        {
            free[array.Length] = stack = new Stack<T[]>();
        }

        if (stack.Count < MaxPerLength)
        {
            stack.Push(array);
        }
    }
}
