using System.Globalization;
using QZ.Engine.Logging;
using QZ.Protocol;

namespace QZ.Client.net;

/// Base of the handlers of one operation code each. Handlers keep no state; they choose by
/// sub-code and ignore the sub-codes they do not list. Server texts reach the log escaped.
public abstract class BaseHandler
{
    /// The operation code this handler serves; used in error lines.
    protected abstract int OpCode { get; }

    protected static Log Log => NetMsgCenter.Instance.Log;

    public virtual void OnReceive(int subcode, object? value)
    {
    }

    /// The text value of a message that must carry one; otherwise an error line and false.
    protected bool TryGetText(int subcode, object? value, out string text)
    {
        if (value is string s)
        {
            text = s;
            return true;
        }
        text = "";
        Log.Error($"消息({OpCode},{subcode})需要文本值,收到:{Describe(value)}");
        return false;
    }

    /// The int32 value of a message that must carry one; otherwise an error line and false.
    protected bool TryGetInt(int subcode, object? value, out int number)
    {
        if (value is int n)
        {
            number = n;
            return true;
        }
        number = 0;
        Log.Error($"消息({OpCode},{subcode})需要int32值,收到:{Describe(value)}");
        return false;
    }

    /// Splits a payload at a separator and requires exactly `count` parts; otherwise the payload
    /// goes to the log as an error and the result is null.
    protected static string[]? SplitExactly(string text, char separator, int count)
    {
        var parts = text.Split(separator);
        if (parts.Length == count)
        {
            return parts;
        }

        Log.Error(LogText.Escape(text));
        return null;
    }

    /// Parses a decimal int field; a field that is not one drops the message with an error line.
    protected bool TryParseInt(int subcode, string field, out int number)
    {
        if (int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number))
        {
            return true;
        }

        Log.Error($"消息({OpCode},{subcode})的字段不是整数:{LogText.Escape(field)}");
        return false;
    }

    private static string Describe(object? value) => value switch
    {
        null => "无",
        string s => "文本 " + LogText.Escape(s),
        _ => value.GetType().Name + " " + Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}
