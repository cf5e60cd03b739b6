namespace QZ.Client.resources;

/// Index of an asynchronous loading queue; resNull is the number of queues.
public enum LoadResPriority
{
    resHight = 0,
    resMiddle = 1,
    resSlow = 2,
    resNull = 3,
}
