using QZ.Protocol;

namespace QZ.Client.net;

/// First-in first-out queue of received messages shared by the receive loop (producer, on an
/// I/O pool thread) and the fixed-tick drain (consumer, main thread). Each single operation
/// holds the lock; nothing holds it across operations.
public sealed class NetMsgQueue
{
    private readonly Queue<NetMsg> queue = new();
    private readonly object gate = new();

    public int Count
    {
        get { lock (gate) return queue.Count; }
    }

    public void Enqueue(NetMsg msg)
    {
        lock (gate) queue.Enqueue(msg);
    }

    public bool TryDequeue(out NetMsg msg)
    {
        lock (gate)
        {
            if (queue.Count == 0)
            {
                msg = null!;
                return false;
            }
            msg = queue.Dequeue();
            return true;
        }
    }

    public void Clear()
    {
        lock (gate) queue.Clear();
    }
}
