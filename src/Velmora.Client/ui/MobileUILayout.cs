namespace Velmora.Client.Ui;

// [Unbuilt] The phone layout engine is still to come; until it exists there is no phone layout to redo.
public static partial class MobileUILayout
{
    /// <summary>Re-lays out the whole interface for the phone screen now.</summary>
    public static void RefreshNow()
    {
    }

    /// <summary>The phone layout places the Messages panel's list itself, so the panel's own sizing stands aside.</summary>
    public static bool ManagesMessageList => false;
}
