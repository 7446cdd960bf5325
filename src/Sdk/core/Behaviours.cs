using System.Collections;
using Corvane.Loomwire;
using Engine;
using LoomwireModule.Scripts;

#pragma warning disable CA1050 // These two are found by name without a namespace.

/// <summary>An empty component that hosts the waiting routines of the SDK's plain (non-component) services.</summary>
public sealed class CoroutineRunner : Component
{
    /// <summary>
    /// A runner on a new object <paramref name="name"/> under the <see cref="Loomwire"/> object,
    /// so it survives scene loads with it; a root object kept across loads when there is no SDK object.
    /// </summary>
    public static CoroutineRunner Create(string name)
    {
        var parent = Loomwire.Instance?.Transform;
        var go = new GameObject(name, parent);
        if (parent == null) go.DontDestroyOnLoad();
        return go.AddComponent<CoroutineRunner>();
    }
}

/// <summary>Sets where a component type runs among all components (lower first): the SDK's name for the engine's execution order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ScriptOrder : ExecutionOrderAttribute
{
    public ScriptOrder(int order) : base(order) { }
}

#pragma warning restore CA1050

namespace Corvane.Loomwire.Scripts
{
    /// <summary>
    /// Tells when it has started: the first frame after it was made. A handler added after that
    /// runs at once and is not kept.
    /// </summary>
    public sealed class BehaviourStartTracker : Component
    {
        private readonly Latch started = new();

        public bool IsStarted => started.IsRaised;

        public event Action Started
        {
            add => started.Add(value);
            remove => started.Remove(value);
        }

        protected override void Start() => started.Raise();
    }

    /// <summary>
    /// Keeps its object (a splash, say) until the game's main scene has started, then removes it at
    /// the end of that frame, so it vanishes in the same frame the main scene shows.
    /// </summary>
    public sealed class DestroyAfterMainSceneLoad : Component
    {
        protected override void Awake()
        {
            // Disabled first: when the main scene is already up the handler runs at once and must win.
            Enabled = false;
            LoomwireInitializer.MainSceneLoaded += OnMainSceneLoaded;
        }

        private void OnMainSceneLoaded()
        {
            if (!IsDestroyed) Enabled = true;
        }

        protected override void Start() => StartRoutine(DestroyAtEndOfFrame());

        private IEnumerator DestroyAtEndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Destroy(GameObject);
        }

        protected override void OnDestroy() => LoomwireInitializer.MainSceneLoaded -= OnMainSceneLoaded;
    }
}
