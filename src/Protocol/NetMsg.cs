namespace QZ.Protocol;

/// One protocol message. `value` is null (no payload), a string or a boxed int.
public class NetMsg
{
    public int opCode;
    public int subCode;
    public object? value;

    public NetMsg()
    {
    }

    public NetMsg(int opCode, int subCode, object? value)
    {
        this.opCode = opCode;
        this.subCode = subCode;
        this.value = value;
    }

    /// Overwrites all three fields, so one message object can be reused for every send.
    public void Change(int mOpCode, int mSubCode, object? mValue)
    {
        opCode = mOpCode;
        subCode = mSubCode;
        value = mValue;
    }

    public override string ToString() => $"NetMsg({opCode}, {subCode}, {value ?? "null"})";
}
