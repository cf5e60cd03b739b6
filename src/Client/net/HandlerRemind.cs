using QZ.Client.ui;

namespace QZ.Client.net;

/// The reminder a reply's result code shows; codes a table does not list show nothing.
internal static class HandlerRemind
{
    public static void Show(IReadOnlyDictionary<int, (string Text, float Seconds)> table, int code)
    {
        if (table.TryGetValue(code, out var remind))
        {
            Show(remind.Text, remind.Seconds);
        }
    }

    public static void Show(string text, float seconds) => RemindMsgManager.Instance?.DebugLog(text, seconds);
}
