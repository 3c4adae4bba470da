using Velmora.Engine.Input;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Startup;

/// <summary>The keys every login panel answers: Return submits, Tab moves round its fields.</summary>
static class PanelKeys
{
    /// <summary>The panels hear no keys while the terms dialog is over them: it takes all input.</summary>
    internal static bool Heard => !TermsAgreement.IsOpen;

    public static bool SubmitPressed => Heard && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter));

    public static bool TabPressed => Heard && Input.GetKeyDown(KeyCode.Tab);

    /// <summary>From the first focused field of the ring to the next one after it; nothing when none has the focus.</summary>
    public static void TabRing(params TextField?[] ring)
    {
        for (int i = 0; i < ring.Length; i++)
        {
            if (ring[i] is not { IsFocused: true } focused)
                continue;
            focused.DeactivateInputField();
            if (ring[(i + 1) % ring.Length] is { } next && next.Node.ActiveInHierarchy)
            {
                EventSystem.SetSelected(next.Node);
                next.ActivateInputField();
            }
            return;
        }
    }
}
