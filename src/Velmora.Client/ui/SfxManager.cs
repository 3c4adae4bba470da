namespace Velmora.Client.Ui;

// [Unbuilt] The sound manager with its pool of sources is built with the interface shell.
public static class SfxManager
{
    public static void PlaySafe(string soundName) { }
}
