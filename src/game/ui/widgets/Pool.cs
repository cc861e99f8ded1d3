using System.Globalization;
using System.Numerics;
using Platform;

namespace Game.UI.Widgets;

/// <summary>
/// A small pool of objects made from one template, all under one container object. Objects are named
/// after the template with a running number (Coin_00, Coin_01 … Coin_10) and carry a
/// <see cref="PoolIdentify"/> that leads back to their pool. The game's runners, bullets and coins use
/// the engine's pool instead; this one serves layouts.
/// </summary>
public sealed class Pool
{
    static readonly NamedLog log = Log.For("Pool");

    public int nextId;
    public readonly Stack<GameObject> inactive;
    public GameObject? templateContainer;
    public ObjectTemplate? templateObject;
    bool destroyed;

    public Pool(ObjectTemplate template, int initialCapacity)
    {
        templateObject = template;
        var baseName = template?.name ?? "Missing";
        if (template == null) log.Error("a pool needs a template; it creates nothing");
        templateContainer = new GameObject(baseName + "_pool");
        inactive = new Stack<GameObject>(Math.Max(0, initialCapacity));
    }

    public GameObject? GetTemplateContainer() => templateContainer;

    /// <summary>A despawned object when there is one, else a new one; placed, activated and returned. None without a template.</summary>
    public GameObject? Spawn(Vector3 position, Quaternion rotation)
    {
        GameObject? go = null;
        while (inactive.Count > 0)
        {
            var candidate = inactive.Pop();
            if (GameObject.Exists(candidate)) { go = candidate; break; }
        }
        if (go == null)
        {
            if (templateObject == null || !CheckPoolExist())
            {
                log.Error("spawn refused: the pool has no template or its container is gone");
                return null;
            }
            try { go = templateContainer!.Engine.Instantiate(templateObject, position, rotation); }
            catch (ContentException ex) { log.Error($"spawn of {templateObject.Path} failed: {ex.Message}"); return null; }
            go.name = templateObject.name + (nextId < 10 ? "_0" : "_") + nextId.ToString(CultureInfo.InvariantCulture);
            nextId++;
            go.AddComponent<PoolIdentify>().pool = this;
            go.transform.SetParent(templateContainer.transform, true);
        }
        go.transform.position = position;
        go.transform.rotation = rotation;
        go.SetActive(true);
        return go;
    }

    public void Despawn(GameObject? go)
    {
        if (!GameObject.Exists(go)) return;
        go!.SetActive(false);
        inactive.Push(go);
    }

    /// <summary>Forgets the template and destroys every object of the pool with its container.</summary>
    public void DestroyAll()
    {
        templateObject = null;
        inactive.Clear();
        destroyed = true; // the engine destroys at the end of the frame; the pool is gone from now on
        if (!GameObject.Exists(templateContainer)) return;
        var engine = templateContainer!.Engine;
        foreach (var child in templateContainer.transform.Children.ToArray()) engine.Destroy(child.gameObject);
        engine.Destroy(templateContainer);
    }

    public bool CheckPoolExist() => !destroyed && GameObject.Exists(templateContainer);

    /// <summary>Despawns every active child of the container, in child order.</summary>
    public void ReturnPool()
    {
        if (!CheckPoolExist()) return;
        foreach (var child in templateContainer!.transform.Children.ToArray())
            if (child.gameObject.activeSelf) Despawn(child.gameObject);
    }
}

/// <summary>Marks an object made by a <see cref="Pool"/>.</summary>
public sealed class PoolIdentify : Behaviour
{
    public Pool? pool;
}
