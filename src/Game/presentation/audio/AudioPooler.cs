using Engine;

namespace Veltro.Services.Audio;

/// <summary>
/// A small pool of audio sources under this object. A source is free while its object is
/// switched off; when all are busy one more is made, unless the pool may not grow.
/// <para>Set <see cref="PooledAmount"/>, <see cref="WillGrow"/> and the template before the object first wakes.</para>
/// </summary>
public sealed class AudioPooler : Component
{
    private Template? pooledObjectPrefab;
    private int pooledAmount = 2;
    private bool willGrow = true;
    private bool initialized;
    private readonly List<GameObject> pooledObjects = [];
    private readonly List<AudioSourceElement> audioSourceElements = [];

    /// <summary>Template of one source (an object with an <see cref="AudioSourceElement"/>); a plain source when none.</summary>
    public Template? PooledObjectPrefab
    {
        get => pooledObjectPrefab;
        set => pooledObjectPrefab = value;
    }

    public int PooledAmount
    {
        get => pooledAmount;
        set => pooledAmount = Math.Max(0, value);
    }

    public bool WillGrow
    {
        get => willGrow;
        set => willGrow = value;
    }

    public IReadOnlyList<GameObject> PooledObjects => pooledObjects;

    public IReadOnlyList<AudioSourceElement> AudioSourceElements => audioSourceElements;

    protected override void Awake() => InitializePooledObjects();

    /// <summary>Makes the first <see cref="PooledAmount"/> sources, inactive; only once.</summary>
    public void InitializePooledObjects()
    {
        if (initialized) return;
        initialized = true;
        for (var i = 0; i < pooledAmount; i++) InstantiatePooledObject();
    }

    /// <summary>The first free source, or a new one when all are busy and the pool may grow; otherwise none.</summary>
    public AudioSourceElement? GetAvailablePooledObject()
    {
        InitializePooledObjects();
        for (var i = 0; i < pooledObjects.Count; i++)
        {
            var go = pooledObjects[i];
            if (go.IsDestroyed) continue;
            if (!go.ActiveSelf) return audioSourceElements[i];
        }
        return willGrow ? InstantiatePooledObject() : null;
    }

    /// <summary>Makes one more inactive source under the pooler and records it.</summary>
    public AudioSourceElement InstantiatePooledObject()
    {
        GameObject go;
        if (pooledObjectPrefab != null)
        {
            go = pooledObjectPrefab.Instantiate(Transform);
        }
        else
        {
            go = new GameObject("AudioSource", Transform);
            go.AddComponent<AudioSource>();
            go.AddComponent<AudioSourceElement>();
        }
        go.SetActive(false);
        var element = go.GetComponent<AudioSourceElement>() ?? go.AddComponent<AudioSourceElement>();
        pooledObjects.Add(go);
        audioSourceElements.Add(element);
        return element;
    }
}
