namespace Velmora.Engine.Input;

/// <summary>The system clipboard while a window is open; a clipboard of this process otherwise.</summary>
public static class Clipboard
{
    static string local = "";

    internal static Func<string>? Reader { get; set; }

    internal static Action<string>? Writer { get; set; }

    public static string Text
    {
        get => Reader?.Invoke() ?? local;
        set
        {
            local = value ?? "";
            Writer?.Invoke(local);
        }
    }
}
