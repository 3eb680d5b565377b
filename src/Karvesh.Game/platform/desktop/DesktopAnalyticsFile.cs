using System.Text;
using Karvesh.Engine.Diagnostics;

namespace Karvesh.Game.Platform.Desktop;

/// <summary>
/// Appends lines to the analytics file off the frame thread: the frame only queues a line, one background task
/// drains the queue. A failed write is logged once and the line is dropped; the game never waits for the disk.
/// </summary>
internal sealed class DesktopAnalyticsFile : IDisposable
{
    private readonly string path;
    private readonly ILog log;
    private readonly Queue<string> pending = new();
    private readonly object gate = new();
    private Task drain = Task.CompletedTask;
    private bool draining;
    private bool failureLogged;
    private bool disposed;

    public DesktopAnalyticsFile(string path, ILog log)
    {
        this.path = path;
        this.log = log;
    }

    public void Append(string line)
    {
        lock (gate)
        {
            if (disposed) return;
            pending.Enqueue(line);
            if (draining) return;
            draining = true;
            drain = Task.Run(Drain);
        }
    }

    /// <summary>Waits until every queued line is on disk (tests, and the end of the program).</summary>
    public void Flush()
    {
        for (var i = 0; i < 10; i++)
        {
            Task current;
            lock (gate)
            {
                if (!draining) return;
                current = drain;
            }
            try
            {
                current.Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException)
            {
                // Drain logs its own failures.
            }
        }
    }

    private void Drain()
    {
        var batch = new StringBuilder();
        while (true)
        {
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    draining = false;
                    return;
                }
                while (pending.Count > 0) batch.Append(pending.Dequeue()).Append('\n');
            }
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.AppendAllText(path, batch.ToString());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!failureLogged)
                {
                    failureLogged = true;
                    log.Warning($"Analytics --> Could not write '{path}': {ex.Message}; events stay in memory only");
                }
            }
            batch.Clear();
        }
    }

    public void Dispose()
    {
        Flush();
        lock (gate) disposed = true;
    }
}
