using QZ.Protocol;

namespace QZ.Client.net;

/// First-in first-out queue of received messages shared by the receive loop (producer, on an
/// I/O pool thread) and the fixed-tick drain (consumer, main thread). Each single operation
/// holds the lock; nothing holds it across operations.
public sealed class NetMsgQueue
{
    /// Messages kept for reuse at most; more than a burst of this size is rare.
    public const int PoolLimit = 256;

    private readonly Queue<NetMsg> queue = new();
    private readonly Stack<NetMsg> pool = new();
    private readonly object gate = new();

    public int Count
    {
        get { lock (gate)
            {
                return queue.Count;
            }
        }
    }

    public void Enqueue(NetMsg msg)
    {
        lock (gate)
        {
            queue.Enqueue(msg);
        }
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

    /// A message to decode into: one handed back through `Return`, or a new one.
    public NetMsg Rent()
    {
        lock (gate)
        {
            return RentLocked();
        }
    }

    /// Queues `msg` and rents the next message to decode into, under one lock.
    public NetMsg EnqueueAndRent(NetMsg msg)
    {
        lock (gate)
        {
            queue.Enqueue(msg);
            return RentLocked();
        }
    }

    /// Hands back a message that nothing refers to any more (the drain, once it is
    /// dispatched), so the receive path does not allocate one per message.
    public void Return(NetMsg msg)
    {
        msg.Change(0, 0, null);
        lock (gate)
        {
            ReturnLocked(msg);
        }
    }

    /// `Return` of `done` (when given) and `TryDequeue` of the next message, under one lock:
    /// the drain's step.
    public bool TryDequeue(NetMsg? done, out NetMsg msg)
    {
        done?.Change(0, 0, null);
        lock (gate)
        {
            if (done != null)
            {
                ReturnLocked(done);
            }

            return queue.TryDequeue(out msg!);
        }
    }

    private NetMsg RentLocked() => pool.TryPop(out NetMsg? msg) ? msg : new NetMsg();

    private void ReturnLocked(NetMsg msg)
    {
        if (pool.Count < PoolLimit)
        {
            pool.Push(msg);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            queue.Clear();
        }
    }
}
