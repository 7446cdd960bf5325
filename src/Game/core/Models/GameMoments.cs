using Engine;

namespace Veltro.Models;

/// <summary>
/// The two one-shot moments of a run: the world is loaded, then the game is ready. The model root
/// raises them (<c>GameBase.OnGameLoaded</c>, <c>OnGameReady</c>) and its statics read them; they
/// live here, below the economy, so the timed parts of the economy can wait for them too. They
/// belong to the running engine, so each run (and each test) starts clean.
/// </summary>
public static class GameMoments
{
    internal sealed class State
    {
        public bool IsGameReady;
        public bool IsGameLoaded;
        public bool GameReadyFired;
        public Action? GameLoaded;
        public Action? GameReady;
    }

    internal static State Run => EngineContext.Current.GetOrCreate(static _ => new State());

    public static bool IsGameLoaded => Run.IsGameLoaded;

    public static bool IsGameReady => Run.IsGameReady;

    /// <summary>Fires once, when the world is loaded; a handler added after that is never called.</summary>
    public static event Action GameLoaded
    {
        add
        {
            var run = Run;
            if (!run.IsGameLoaded) run.GameLoaded += value;
        }
        remove => Run.GameLoaded -= value;
    }

    /// <summary>Fires once, when the game is ready; a handler added after that is never called.</summary>
    public static event Action GameReady
    {
        add
        {
            var run = Run;
            if (!run.GameReadyFired) run.GameReady += value;
        }
        remove => Run.GameReady -= value;
    }
}
