namespace Velmora.Client.DefenceFx;

// [Unbuilt] The Apex Devourer's art comes with its Part; this is what the swarm attack asks of it.
public static class ApexArt
{
    public const string Dir = "Defenses/Plague/";

    public static bool Ready => false;

    public static void ForgetEverything() { }
}
