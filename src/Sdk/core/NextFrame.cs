using Engine;

namespace Corvane.Loomwire;

/// <summary>
/// Work the outside services' stand-ins finish on the next frame, on the main thread, the way
/// their real SDKs call back: an initialization, an attribution answer. Per engine.
/// </summary>
public sealed class NextFrame
{
    private List<Action> waiting = new();
    private List<Action> running = new();

    private NextFrame(EngineContext ctx) => ctx.AddPump(Run);

    /// <summary>Runs <paramref name="action"/> at the start of the next frame.</summary>
    public static void Post(Action action) =>
        EngineContext.Current.GetOrCreate(static c => new NextFrame(c)).waiting.Add(action);

    private void Run()
    {
        if (waiting.Count == 0) return;
        (waiting, running) = (running, waiting);
        foreach (var a in running)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "Loomwire::NextFrame"); }
        }
        running.Clear();
    }
}
