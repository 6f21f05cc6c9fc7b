namespace Tenvale;

/// <summary>A reuse pool: free objects wait first in, first out; handed-out objects are listed until returned.</summary>
public class ObjPool<T> where T : new()
{
    public Queue<T> pools = new();
    public List<T> used;

    public ObjPool(int defaultCount)
    {
        used = new List<T>(defaultCount);
    }

    public T Get()
    {
        var obj = pools.Count > 0 ? pools.Dequeue() : new T();
        used.Add(obj);
        return obj;
    }

    public void Return(T obj)
    {
        if (used.Remove(obj))
            pools.Enqueue(obj);
    }

    public void ReturnAll()
    {
        for (int i = 0; i < used.Count; i++)
            pools.Enqueue(used[i]);
        used.Clear();
    }

    public void Clean()
    {
        pools.Clear();
        used.Clear();
    }
}
