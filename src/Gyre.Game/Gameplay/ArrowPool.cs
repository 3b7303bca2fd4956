/*
 * Keeps copies of a template for reuse; a caller gives one back merely by deactivating it.
 * GetObject hands out the first inactive copy, grows the pool while there is room, and otherwise
 * returns null. The registry finds pools by template name, and CreatePool must have run for a name
 * before either lookup, or the dictionary throws.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Gyre;

/// <summary>One pool of copies of a template; a free object is an inactive one.</summary>
public sealed class ArrowPool
{
    public List<SceneObject> pooledObjects = new();
    public Prefab pooledObj;
    public int maxPoolSize;
    private readonly Scene _scene;

    public ArrowPool(Scene scene, Prefab obj, int initialPoolSize, int maxPoolSize)
    {
        _scene = scene;
        for (int i = 0; i < initialPoolSize; i++)
        {
            var o = _scene.Instantiate(obj, Vector3.Zero);
            o.SetActive(false);
            pooledObjects.Add(o);
            o.SurvivesSceneChange = true;
        }
        pooledObj = obj;
        this.maxPoolSize = maxPoolSize;
    }

    public SceneObject? GetObject()
    {
        foreach (var o in pooledObjects)
        {
            if (!o.ActiveSelf && !o.IsDestroyed)
            {
                o.SetActive(true);
                return o;
            }
        }
        // GameManager asks for 20 copies up front and 30 at most, so ten more can be added before
        // callers get null.
        if (pooledObjects.Count < maxPoolSize)
        {
            var o = _scene.Instantiate(pooledObj, Vector3.Zero);
            o.SetActive(true);
            pooledObjects.Add(o);
            return o;
        }
        return null;
    }
}

/// <summary>The process-wide registry of pools, keyed by template name.</summary>
public sealed class ArrowPoolingManager
{
    private static ArrowPoolingManager? instance;
    private static readonly object syncRoot = new();
    public Dictionary<string, ArrowPool> objectPools = new();

    public static ArrowPoolingManager Instance
    {
        get
        {
            if (instance == null)
            {
                lock (syncRoot)
                {
                    // Checked again under the lock, so two threads that both saw null share one
                    // registry.
                    instance ??= new ArrowPoolingManager();
                }
            }
            return instance;
        }
    }

    /// <summary>Drops every pool (a fresh game scene in the same process starts with none).</summary>
    public static void Reset()
    {
        lock (syncRoot) instance = null;
    }

    public bool CreatePool(Scene scene, Prefab objToPool, int initialPoolSize, int maxPoolSize)
    {
        // An existing pool keeps its objects and sizes; the new arguments are ignored.
        if (objectPools.ContainsKey(objToPool.Name)) return false;
        objectPools[objToPool.Name] = new ArrowPool(scene, objToPool, initialPoolSize, maxPoolSize);
        return true;
    }

    public SceneObject? GetObject(string objName) => objectPools[objName].GetObject();

    /// <summary>
    /// This is the live list, active and inactive copies alike; growing the pool while looping over
    /// it breaks the enumeration.
    /// </summary>
    public List<SceneObject> GetObjects(string objName) => objectPools[objName].pooledObjects;
}
