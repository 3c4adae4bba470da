using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Text;

/// <summary>
/// Binds a label beside it to a term of the localization table: while enabled, the label shows the term's text
/// in the current language, and follows a change of language. Code that writes its own text into the label
/// switches the binding off first, so its text stays.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    string term = "";

    public string Term
    {
        get => term;
        set
        {
            term = value ?? "";
            if (IsActiveAndEnabled)
                Apply();
        }
    }

    protected internal override void OnEnable()
    {
        Localization.LanguageChanged += Apply;
        Apply();
    }

    protected internal override void OnDisable() => Localization.LanguageChanged -= Apply;

    void Apply()
    {
        if (term.Length == 0 || Get<TextLabel>() is not { } label)
            return;
        // Terms are looked up, not read as markup from outside, so their tags (colours, sizes) are kept.
        label.Text = Localization.TranslateOrTerm(term);
    }
}
