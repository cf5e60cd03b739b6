using System.Runtime.InteropServices;
using QZ.Engine.Platform;
using Rl = Raylib_cs.Raylib;

namespace QZ.Engine.Raylib;

/// The system clipboard's text through the window. Needs an open window; main thread only.
public sealed unsafe class RaylibClipboard : IClipboard
{
    public string Text
    {
        // Raylib returns null when no one owns the clipboard (a fresh virtual display).
        get => Marshal.PtrToStringUTF8((nint)Rl.GetClipboardText()) ?? "";
        set => Rl.SetClipboardText(value ?? "");
    }
}
