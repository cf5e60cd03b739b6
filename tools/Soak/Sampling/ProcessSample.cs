namespace QZ.Soak.Sampling;

/// One look at a process: seconds since the soak began, working set and GC heap in bytes
/// (the heap -1 where it could not be read), open handles and threads.
public readonly record struct ProcessSample(double Seconds, long WorkingSet, long GcHeap, int Handles, int Threads);
