namespace Veltro.Helpers;

/// <summary>
/// One thread per engine that does the disk steps of the saves handed to it, one copy after
/// the other in the order they were handed over. The thread starts with the first save and
/// ends with the engine, after the last save handed over is on disk.
/// </summary>
internal sealed class SaveWriter : IDisposable
{
    private readonly object gate = new();
    private readonly Queue<Action> jobs = new();
    private Thread? thread;
    private int unfinished;
    private bool stopping;

    /// <summary>Copies handed over and not yet written (or failed).</summary>
    public int Unfinished
    {
        get { lock (gate) return unfinished; }
    }

    public void Add(Action write)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(stopping, this);
            jobs.Enqueue(write);
            unfinished++;
            if (thread == null)
            {
                thread = new Thread(Loop) { IsBackground = true, Name = "save writer" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Returns once every copy handed over so far is written or has failed.</summary>
    public void WaitUntilIdle()
    {
        lock (gate)
            while (unfinished > 0) Monitor.Wait(gate);
    }

    private void Loop()
    {
        while (true)
        {
            Action write;
            lock (gate)
            {
                while (jobs.Count == 0 && !stopping) Monitor.Wait(gate);
                if (jobs.Count == 0) return;
                write = jobs.Dequeue();
            }
            try
            {
                write();
            }
            finally
            {
                lock (gate)
                {
                    unfinished--;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    public void Dispose()
    {
        Thread? running;
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            running = thread;
            Monitor.PulseAll(gate);
        }
        running?.Join();
    }
}
