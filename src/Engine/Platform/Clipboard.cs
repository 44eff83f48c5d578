namespace Marrowsteel.Engine.Platform;

/// <summary>
/// The system clipboard's text. The windowed host plugs in the real clipboard; without a
/// window the text is kept in memory for this process.
/// </summary>
public static class Clipboard
{
    private static IClipboardBackend? backend;
    private static string memory = string.Empty;

    public static string GetText()
    {
        if (backend == null)
            return memory;
        try
        {
            return backend.GetText() ?? string.Empty;
        }
        catch (Exception e)
        {
            Log.Error("Clipboard could not be read: " + e.Message);
            return string.Empty;
        }
    }

    public static void SetText(string text)
    {
        text ??= string.Empty;
        if (backend == null)
        {
            memory = text;
            return;
        }
        try
        {
            backend.SetText(text);
        }
        catch (Exception e)
        {
            Log.Error("Clipboard could not be written: " + e.Message);
        }
    }

    internal static void UseBackend(IClipboardBackend? value)
    {
        backend = value;
        if (value == null)
            memory = string.Empty;
    }
}

internal interface IClipboardBackend
{
    string? GetText();

    void SetText(string text);
}
