using System.Collections;
using Tenvale.Engine;

namespace Tenvale;

/// <summary>A registry of running routines by index, so one index never runs twice at once.</summary>
public class CoroutineObjectPool : SingletonBehaviour<CoroutineObjectPool>
{
    public readonly Queue<Coroutine> coroutinePool = new();
    public readonly Dictionary<int, Coroutine> dicCoro = [];

    /// <summary>The routine recorded under <paramref name="index"/>, or <paramref name="routine"/> started and recorded there.</summary>
    public Coroutine GetCoroutine(IEnumerator routine, int index)
    {
        if (dicCoro.TryGetValue(index, out var running))
            return running;
        var started = StartCoroutine(routine);
        dicCoro[index] = started;
        return started;
    }

    /// <summary>A routine that waits for <paramref name="coroutine"/> to finish, then starts <paramref name="routine"/>.</summary>
    public IEnumerator ReusedCoroutine(IEnumerator routine, Coroutine coroutine)
    {
        yield return new WaitUntil(() => coroutine.IsDone);
        StartCoroutine(routine);
    }

    /// <summary>Forgets the routine of <paramref name="index"/> only; the others stay recorded.</summary>
    public void RecycleCoroutine(int index) => dicCoro.Remove(index);
}
