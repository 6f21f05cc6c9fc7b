using Tenvale.Engine;
using Object = Tenvale.Engine.Object;

namespace Tenvale;

/// <summary>
/// The registry of named pools of display objects, one <see cref="Pool"/> per template. Objects carry their
/// template's name, which is how <see cref="Recycle"/> finds their pool.
/// </summary>
public class GameObjPool : SingletonBehaviour<GameObjPool>
{
    public Dictionary<string, Pool> gameobjPools = [];

    /// <summary>The pool of the template at <paramref name="path"/>, named after the template; none when there is no template.</summary>
    public Pool? GetPool(string path)
    {
        var template = Resources.Load<GameObject>(path);
        return template is null ? null : GetPool(template);
    }

    public Pool? GetPool(GameObject prefab) => GetPool(prefab.name, prefab);

    public Pool? GetPool(string poolName, GameObject? prefab)
    {
        if (gameobjPools.TryGetValue(poolName, out var pool))
            return pool;
        if (prefab is null)
            return null;
        pool = new Pool(transform, prefab);
        gameobjPools[poolName] = pool;
        return pool;
    }

    public Pool? GetPoolForPoolName(string poolName)
    {
        if (gameobjPools.TryGetValue(poolName, out var pool))
            return pool;
        EngineLog.LogWarning(poolName + "不存在");
        return null;
    }

    public void Recycle(GameObject go)
    {
        if (gameobjPools.TryGetValue(go.name, out var pool))
            pool.Recycle(go);
        else
            EngineLog.LogWarning(go.name + "找不到pool");
    }

    public void DestroyPool(string poolName)
    {
        if (!gameobjPools.TryGetValue(poolName, out var pool))
            return;
        pool.CleanPool();
        gameobjPools.Remove(poolName);
    }
}

/// <summary>The idle copies of one template, waiting first in, first out under a hidden parent.</summary>
public class Pool
{
    public RectTransform goParent;
    public Queue<GameObject> poolList = new();
    public GameObject prefabGo;

    public Pool(RectTransform parent, GameObject prefab)
    {
        goParent = parent;
        prefabGo = prefab;
        goParent.gameObject.SetActive(false);
    }

    /// <summary>An active object, still under the hidden parent: the caller re-parents and places it.</summary>
    public GameObject GetGameObject()
    {
        GameObject go;
        if (poolList.Count == 0)
        {
            go = Object.Instantiate(prefabGo, goParent);
            go.name = prefabGo.name;
        }
        else
        {
            go = poolList.Dequeue();
        }
        go.SetActive(true);
        return go;
    }

    /// <summary>Takes an object back; it is hidden through its parent, not deactivated.</summary>
    public void Recycle(GameObject go)
    {
        // An object queued twice would be handed to two users.
        if (poolList.Contains(go))
        {
            EngineLog.LogWarning(go.name + " is already idle in its pool");
            return;
        }
        go.transform.SetParent(goParent, false);
        poolList.Enqueue(go);
    }

    public void CleanPool()
    {
        foreach (var go in poolList)
            Object.Destroy(go);
        poolList.Clear();
    }
}
