namespace Plugins.Tarsin;

/// <summary>Draws the open dialog with the immediate-mode GUI.</summary>
internal static class TarsinDialogView
{
    public static void Draw(TarsinDialog? dialog)
    {
        if (dialog is null)
        {
            return;
        }

        // Drawn once the immediate-mode GUI is available in the engine.
    }
}
